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

    public const string NotSaved = "Your UPI id could not be saved. Try again later.";

    public void SubmitUpiId()
    {
        // Spaces around a pasted identifier are not part of it: the field shows what is sent. Any other fault is
        // said, never mended unseen.
        var typed = UpiInPutField?.Text.Trim() ?? "";
        if (UpiInPutField is not null && UpiInPutField.Text != typed) UpiInPutField.Text = typed;
        if (UpiIdForm.Problem(typed) is { } problem)
        {
            Say(problem);
            return;
        }
        Say("");
        if (UserInfo.instance?.Account is not { } account || WebRequest.instance is not { } client)
        {
            Say(NotSaved);
            return;
        }
        StartRoutine(client.SubmitUpiID(account.Id, typed, () => Saved(typed), () => Say(NotSaved)));
    }

    private void Saved(string upiId)
    {
        if (UserInfo.instance is { } profile) profile.UpiId = upiId;
        if (CurrentUpiIDText is not null) CurrentUpiIDText.Content = upiId;
        ShowupdatedSuccessfuly();
    }

    /// <summary>A refusal in the message line; it takes the place of the confirmation, which would cover it.</summary>
    private void Say(string message)
    {
        if (FormMessage is not null) FormMessage.Content = message;
        if (message.Length == 0 || updatedSuccessfuly is null) return;
        CancelInvoke(HideConfirmation);
        updatedSuccessfuly.SetActive(false);
    }

    /// <summary>Shows the confirmation for three seconds from its first showing; a second one does not extend it.</summary>
    public void ShowupdatedSuccessfuly()
    {
        if (updatedSuccessfuly is null) return;
        updatedSuccessfuly.SetActive(true);
        Invoke(HideConfirmation, ConfirmationSeconds);
    }

    private void HideConfirmation() => updatedSuccessfuly?.SetActive(false);
}
