using System.Numerics;
using Tavrolo.Game.Login.Art;
using Tavrolo.Game.Screens;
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
    /// <summary>The muted line in place of the known accounts while this machine knows none.</summary>
    public Text? KnownHint;
    /// <summary>The white card; its height follows the number of known accounts shown.</summary>
    public SceneObject? Card;
    /// <summary>One button per known account, made by the scene set-up; hidden when unused.</summary>
    public List<Button> KnownButtons = new();
    /// <summary>The dim overlay with the card; shown while the dialog asks.</summary>
    public SceneObject? Overlay;

    private const int CardWidth = 640;
    private const int CardRadius = 36;
    /// <summary>Where the card's fixed parts sit, as distances of their centres from the card's top edge.</summary>
    private readonly List<(SceneObject Part, float FromTop)> placed = new();
    private SceneObject? cancelButton;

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
            if (label is not null) label.Content = known[i].Name;
        }
        KnownTitle?.SceneObject.SetActive(known.Count > 0);
        KnownHint?.SceneObject.SetActive(known.Count == 0);
        Layout(known.Count);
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

    // The card from its top edge down: header, permissions, the two fields, the message line and the sign-in
    // button, then the known accounts (or the hint in their place), then Cancel at the bottom.
    private const float KnownListFromTop = 750;
    private const float KnownListHeight = 360;
    private const float FirstKnownFromTop = 655;
    private const float KnownStep = 70;
    private const float KnownButtonHeight = 60;
    private const float HintBottomFromTop = 650;
    private const float CancelHeight = 64;
    private const float CancelGap = 24;
    private const float BottomMargin = 28;

    /// <summary>The card's height with <paramref name="knownShown"/> known accounts listed.</summary>
    public static float CardHeightFor(int knownShown)
    {
        var contentBottom = knownShown > 0
            ? FirstKnownFromTop + (Math.Min(knownShown, MostAccountsShown) - 1) * KnownStep + KnownButtonHeight / 2
            : HintBottomFromTop;
        return contentBottom + CancelGap + CancelHeight + BottomMargin;
    }

    /// <summary>Sizes the card to what it shows and places its parts from the top edge, Cancel under the last one.</summary>
    private void Layout(int knownShown)
    {
        if (Card is null) return;
        var height = CardHeightFor(knownShown);
        Card.Size = new Vector2(CardWidth, height);
        if (Card.GetComponent<Image>() is { } image) image.Picture = LoginArt.Rounded(CardWidth, (int)height, CardRadius, Color.White);
        foreach (var (part, fromTop) in placed) Place(part, height, fromTop);
        if (cancelButton is not null) Place(cancelButton, height, height - BottomMargin - CancelHeight / 2);
    }

    private static void Place(SceneObject part, float cardHeight, float fromTop) =>
        part.LocalPosition = new Vector3(part.LocalPosition.X, cardHeight / 2 - fromTop, part.LocalPosition.Z);

    /// <summary>Builds the dialog, hidden, as an overlay over the screen.</summary>
    public static SocialSignInDialog Build()
    {
        var holder = Ui.Group(null, "SocialSignInDialog", default, ScreenCanvas.Of(Engine.Current).Size).Stretched();
        holder.DrawLayer = 20;
        var dialog = holder.AddComponent<SocialSignInDialog>();
        var root = Ui.Panel(holder, "Overlay", Vector2.Zero, holder.Size, color: Color.Black.WithAlpha(0.6f)).Stretched();
        dialog.Overlay = root;
        var card = Ui.Panel(root, "Card", Vector2.Zero, new Vector2(CardWidth, CardHeightFor(0)));
        dialog.Card = card;
        var caption = Color.Hex("#4b5563");
        SceneObject At(SceneObject part, float fromTop)
        {
            dialog.placed.Add((part, fromTop));
            return part;
        }

        var header = At(Ui.Panel(card, "Header", Vector2.Zero, new Vector2(CardWidth, 120), LoginArt.RoundedTop(CardWidth, 120, CardRadius, LoginArt.FacebookBlue)), 60);
        Ui.Panel(header, "Badge", new Vector2(-250, 0), new Vector2(68, 68), LoginArt.FacebookBadge()).GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(header, "Title", "Log in with Facebook", new Vector2(40, 0), new Vector2(460, 80), 38, bold: true);

        dialog.PermissionsText = Ui.Label(card, "Permissions", "", Vector2.Zero, new Vector2(560, 90), 24, LoginArt.Ink);
        At(dialog.PermissionsText.SceneObject, 175);
        At(Ui.Label(card, "NameCaption", "Name", Vector2.Zero, new Vector2(560, 36), 24, caption, TextAnchor.MiddleLeft, bold: true).SceneObject, 245);
        dialog.NameField = Ui.Field(card, "NameField", "Your name", Vector2.Zero, new Vector2(560, 72), LoginArt.Field, InputContent.Name, 40);
        At(dialog.NameField.SceneObject, 295);
        At(Ui.Label(card, "EmailCaption", "E-mail address", Vector2.Zero, new Vector2(560, 36), 24, caption, TextAnchor.MiddleLeft, bold: true).SceneObject, 360);
        dialog.EmailField = Ui.Field(card, "EmailField", "name@example.org", Vector2.Zero, new Vector2(560, 72), LoginArt.Field, InputContent.Email, 100);
        At(dialog.EmailField.SceneObject, 410);
        dialog.Message = Ui.Label(card, "Message", "", Vector2.Zero, new Vector2(560, 40), 24, Color.Hex("#d62828"));
        At(dialog.Message.SceneObject, 468);
        var signIn = Ui.Button(card, "SignInButton", "Log In", Vector2.Zero, new Vector2(560, 84), LoginArt.Look(LoginArt.FacebookBlue), dialog.SignInWithEntered);
        At(signIn.SceneObject, 532);

        // Inside the list, heights are measured from the list's own top edge.
        var listTop = KnownListFromTop - KnownListHeight / 2;
        float InList(float fromTop) => KnownListHeight / 2 - (fromTop - listTop);
        dialog.KnownList = At(Ui.Group(card, "KnownAccounts", default, new Vector2(560, KnownListHeight)), KnownListFromTop);
        dialog.KnownTitle = Ui.Label(dialog.KnownList, "KnownTitle", "Or continue as", new Vector2(0, InList(600)), new Vector2(560, 36), 24, caption, TextAnchor.MiddleLeft, bold: true);
        dialog.KnownHint = Ui.Label(dialog.KnownList, "KnownHint", "Accounts you signed in with on this computer appear here.", new Vector2(0, InList(HintBottomFromTop - 30)), new Vector2(520, 60), 22, Color.Hex("#8a93a3"));
        for (var i = 0; i < MostAccountsShown; i++)
        {
            var index = i;
            var button = Ui.Button(dialog.KnownList, $"Known{i}", "", new Vector2(0, InList(FirstKnownFromTop + i * KnownStep)), new Vector2(560, KnownButtonHeight), LoginArt.Look(Color.Hex("#e7f0fd"), LoginArt.Ink), () => dialog.SignInAsKnown(index), fontSize: 24);
            button.SceneObject.SetActive(false);
            dialog.KnownButtons.Add(button);
        }

        dialog.cancelButton = Ui.Button(card, "CancelButton", "Cancel", Vector2.Zero, new Vector2(280, CancelHeight), LoginArt.Look(Color.Hex("#e5e7eb"), LoginArt.Ink), dialog.Cancel, fontSize: 26).SceneObject;
        dialog.Layout(0);
        // Desktop habits: Enter signs in, Esc cancels, and an error line goes once the field is being corrected.
        root.AddComponent<EscapeCloses>().Close = dialog.Cancel;
        root.EnterPresses(signIn);
        foreach (var field in new[] { dialog.NameField, dialog.EmailField })
        {
            if (field is null) continue;
            field.Submit = dialog.SignInWithEntered;
            field.ValueChanged += _ =>
            {
                if (dialog.Message is { Content.Length: > 0 } message) message.Content = "";
            };
        }
        root.SetActive(false);
        return dialog;
    }
}
