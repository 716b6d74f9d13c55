using Tavrolo.Contracts;
using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The payout panel: the rupee balance, the payout identifier (UPI id) on record, and a field to send a new one.
/// An identifier of an unsound form is refused here with a message, as the backend would refuse it.
/// </summary>
public sealed class EnterUpiId : Component
{
    public const float ConfirmationSeconds = 3f;

    public Text? CurrentUpiIDText, RupeeInText;
    public SceneObject? UpiIdPanel;
    public SceneObject? updatedSuccessfuly;
    public InputField? UpiInPutField;
    /// <summary>Why the typed identifier was not sent; empty otherwise.</summary>
    public Text? FormMessage;

    public void EnableUpiIdPanel()
    {
        UpiIdPanel?.SetActive(true);
        if (FormMessage is not null) FormMessage.Content = "";
        if (UserInfo.instance is not { } profile) return;
        if (RupeeInText is not null) RupeeInText.Content = WireFormat.Rupee(profile.Rupee);
        if (profile.UpiId.Length > 0 && CurrentUpiIDText is not null) CurrentUpiIDText.Content = profile.UpiId;
    }

    public void DisableUpiIdPAnel() => UpiIdPanel?.SetActive(false);

    public void SubmitUpiId()
    {
        // Spaces around a pasted identifier are not part of it.
        var typed = UpiInPutField?.Text.Trim() ?? "";
        if (typed.Length == 0) return;
        if (UpiIdForm.Problem(typed) is { } problem)
        {
            if (FormMessage is not null) FormMessage.Content = problem;
            return;
        }
        if (FormMessage is not null) FormMessage.Content = "";
        if (UserInfo.instance?.Account is not { } account || WebRequest.instance is not { } client) return;
        StartRoutine(client.SubmitUpiID(account.Id, typed, ShowupdatedSuccessfuly));
    }

    /// <summary>Shows the confirmation for three seconds from its first showing; a second one does not extend it.</summary>
    public void ShowupdatedSuccessfuly()
    {
        if (updatedSuccessfuly is null) return;
        updatedSuccessfuly.SetActive(true);
        Invoke(() => updatedSuccessfuly.SetActive(false), ConfirmationSeconds);
    }
}
