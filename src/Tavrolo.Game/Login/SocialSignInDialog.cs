using System.Numerics;
using Tavrolo.Game.Login.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>
/// The sign-in dialog of the social login, drawn in the game: the player enters a display name and an e-mail
/// address, or picks one of the accounts already known on this machine, or cancels.
/// </summary>
public sealed class SocialSignInDialog : Component, ISocialSignInPrompt
{
    public const int MostAccountsShown = 4;

    public InputField? NameField;
    public InputField? EmailField;
    public Text? Message;
    public Text? PermissionsText;
    public SceneObject? KnownList;
    public Text? KnownTitle;
    /// <summary>One button per known account, made by the scene set-up; hidden when unused.</summary>
    public List<Button> KnownButtons = new();
    /// <summary>The dim overlay with the card; shown while the dialog asks.</summary>
    public SceneObject? Overlay;

    private Action<SocialSignInChoice?>? pending;
    private IReadOnlyList<SocialKnownAccount> known = [];

    public bool IsAsking => pending is not null;
    public IReadOnlyList<SocialKnownAccount> Offered => known;

    protected override void Awake()
    {
        if (Engine.Services.TryGet<ISocialLogin>() is { } social) social.Prompt = this;
    }

    protected override void OnDestroy()
    {
        if (Engine.Services.TryGet<ISocialLogin>() is { } social && social.Prompt == this) social.Prompt = null;
        pending = null;
    }

    public void Ask(IReadOnlyList<string> permissions, IReadOnlyList<SocialKnownAccount> knownAccounts, Action<SocialSignInChoice?> answer)
    {
        if (pending is not null) Answer(null); // a second login replaces an unanswered one
        pending = answer;
        known = knownAccounts.Take(MostAccountsShown).ToList();
        if (PermissionsText is not null) PermissionsText.Content = "Tavrolo will receive: " + Describe(permissions) + ".";
        if (Message is not null) Message.Content = "";
        if (NameField is not null) NameField.Text = "";
        if (EmailField is not null) EmailField.Text = "";
        for (var i = 0; i < KnownButtons.Count; i++)
        {
            var shown = i < known.Count;
            KnownButtons[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var label = KnownButtons[i].SceneObject.Find("Label")?.GetComponent<Text>();
            if (label is not null) label.Content = $"{known[i].Name}  ·  {known[i].Email}";
        }
        KnownTitle?.SceneObject.SetActive(known.Count > 0);
        Overlay?.SetActive(true);
    }

    /// <summary>The sign-in button: the entered name and address.</summary>
    public void SignInWithEntered()
    {
        var name = NameField?.Text.Trim() ?? "";
        var email = EmailField?.Text.Trim() ?? "";
        if (name.Length == 0)
        {
            Show("Enter the name to show in the game.");
            return;
        }
        if (!LooksLikeEmail(email))
        {
            Show("Enter a valid e-mail address.");
            return;
        }
        Answer(new SocialSignInChoice.Entered(name, email));
    }

    /// <summary>A known account's button.</summary>
    public void SignInAsKnown(int index)
    {
        if (index < 0 || index >= known.Count) return;
        Answer(new SocialSignInChoice.Known(known[index].Id));
    }

    public void Cancel() => Answer(null);

    private void Answer(SocialSignInChoice? choice)
    {
        var answer = pending;
        pending = null;
        Engine.Input.Focus(null);
        Overlay?.SetActive(false);
        answer?.Invoke(choice);
    }

    private void Show(string message)
    {
        if (Message is not null) Message.Content = message;
    }

    public static bool LooksLikeEmail(string email)
    {
        var at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    private static string Describe(IReadOnlyList<string> permissions)
    {
        var parts = permissions.Select(p => p switch
        {
            "gaming_user_picture" => "your profile picture",
            "email" => "your e-mail address",
            "user_friends" => "your friends who play",
            _ => p,
        }).Prepend("your name").ToList();
        return parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
    }

    /// <summary>Builds the dialog, hidden, as an overlay over the screen.</summary>
    public static SocialSignInDialog Build()
    {
        var holder = LoginUi.Group("SocialSignInDialog", null, new Vector2(720, 1280));
        holder.DrawLayer = 20;
        var dialog = holder.AddComponent<SocialSignInDialog>();
        var root = LoginUi.Panel("Overlay", holder, new Vector2(720, 1280), Vector2.Zero, color: Color.Black.WithAlpha(0.6f));
        dialog.Overlay = root;
        var card = LoginUi.Panel("Card", root, new Vector2(640, 980), new Vector2(0, 20), LoginArt.Rounded(640, 980, 36, Color.White));
        var header = LoginUi.Panel("Header", card, new Vector2(640, 120), new Vector2(0, 430), LoginArt.RoundedTop(640, 120, 36, LoginArt.FacebookBlue));
        LoginUi.Panel("Badge", header, new Vector2(68, 68), new Vector2(-250, 0), LoginArt.FacebookBadge()).GetComponent<Image>()!.RaycastTarget = false;
        LoginUi.Label("Title", header, "Log in with Facebook", new Vector2(460, 80), new Vector2(40, 0), 38, bold: true);

        dialog.PermissionsText = LoginUi.Label("Permissions", card, "", new Vector2(560, 90), new Vector2(0, 315), 24, LoginArt.Ink);
        LoginUi.Label("NameCaption", card, "Name", new Vector2(560, 36), new Vector2(0, 245), 24, Color.Hex("#4b5563"), TextAnchor.MiddleLeft, bold: true);
        dialog.NameField = LoginUi.Field("NameField", card, "Your name", new Vector2(560, 72), new Vector2(0, 195), InputContent.Name, 40);
        LoginUi.Label("EmailCaption", card, "E-mail address", new Vector2(560, 36), new Vector2(0, 130), 24, Color.Hex("#4b5563"), TextAnchor.MiddleLeft, bold: true);
        dialog.EmailField = LoginUi.Field("EmailField", card, "name@example.org", new Vector2(560, 72), new Vector2(0, 80), InputContent.Email, 100);
        dialog.Message = LoginUi.Label("Message", card, "", new Vector2(560, 40), new Vector2(0, 22), 24, Color.Hex("#d62828"));
        LoginUi.Button("SignInButton", card, "Log In", new Vector2(560, 84), new Vector2(0, -42), LoginArt.FacebookBlue, dialog.SignInWithEntered);

        dialog.KnownList = LoginUi.Group("KnownAccounts", card, new Vector2(560, 360), new Vector2(0, -250));
        dialog.KnownTitle = LoginUi.Label("KnownTitle", dialog.KnownList, "Or continue as", new Vector2(560, 36), new Vector2(0, 150), 24,
            Color.Hex("#4b5563"), TextAnchor.MiddleLeft, bold: true);
        for (var i = 0; i < MostAccountsShown; i++)
        {
            var index = i;
            var button = LoginUi.Button($"Known{i}", dialog.KnownList, "", new Vector2(560, 60), new Vector2(0, 95 - i * 70),
                Color.Hex("#e7f0fd"), () => dialog.SignInAsKnown(index), fontSize: 24, textColor: LoginArt.Ink);
            button.SceneObject.SetActive(false);
            dialog.KnownButtons.Add(button);
        }

        LoginUi.Button("CancelButton", card, "Cancel", new Vector2(280, 64), new Vector2(0, -440), Color.Hex("#e5e7eb"), dialog.Cancel,
            fontSize: 26, textColor: LoginArt.Ink);
        root.SetActive(false);
        return dialog;
    }
}
