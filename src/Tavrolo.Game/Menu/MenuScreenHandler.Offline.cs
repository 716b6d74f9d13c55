using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

// The menu's account state: loaded (name, face, gold), or offline while the account has not loaded, with a notice
// that says so; the sign-in goes on in the background and the menu fills in when the account arrives.
public sealed partial class MenuScreenHandler
{
    public const string AccountNotLoadedTitle = "Could not load your account; trying again";
    public const string AccountNotLoadedDetail = "It loads when the server answers. Local games and free computer games can be played meanwhile.";
    public const string PendingGuestTitle = "Playing offline";
    public const string PendingGuestDetail = "Your guest account is made when the server answers. Local games and free computer games can be played meanwhile.";
    /// <summary>What the gold figure shows while the balance is unknown.</summary>
    public const string UnknownGold = "-";

    /// <summary>The offline notice of the menu, shown while the account has not loaded.</summary>
    public SceneObject? AccountOfflineNotice;
    public Text? AccountOfflineTitle;
    public Text? AccountOfflineDetail;

    private UserInfo? watchedProfile;

    /// <summary>True while the menu is in its offline state.</summary>
    public bool IsOffline => UserInfo.instance is not { AccountLoaded: true };

    private void WatchAccount(UserInfo? profile)
    {
        watchedProfile = profile;
        if (profile is not null) profile.PartLoaded += OnAccountPartLoaded;
        ShowAccountState();
        // The statistics record brings the score, the counters and the bought themes; the balances came with the
        // sign-in. Asked for at every menu start; without a loaded account it is asked for once the account loads.
        if (profile is { AccountLoaded: true } && !Engine.IsBatchMode) WebRequest.instance?.GetuserStats(profile.AccountId);
    }

    private void StopWatchingAccount()
    {
        if (watchedProfile is not null) watchedProfile.PartLoaded -= OnAccountPartLoaded;
        watchedProfile = null;
    }

    private void OnAccountPartLoaded(ProfilePart part)
    {
        if (IsDestroyed || part != ProfilePart.Balances || UserInfo.instance is not { } profile) return;
        Log.Info("The account has loaded; the menu leaves its offline state.");
        ShowProfile(profile);
        ShowAccountState();
        WebRequest.instance?.GetuserStats(profile.AccountId);
        if (giftWaitsForAccount) GiveDailyCoin();
    }

    /// <summary>Shows or hides the offline notice; offline, the name falls back to "Guest" and the gold to a dash.</summary>
    private void ShowAccountState()
    {
        if (Engine.IsBatchMode) return;
        var profile = UserInfo.instance;
        var offline = profile is not { AccountLoaded: true };
        AccountOfflineNotice?.SetActive(offline);
        if (!offline) return;
        var pendingGuest = profile?.Account is null;
        if (AccountOfflineTitle is not null) AccountOfflineTitle.Content = pendingGuest ? PendingGuestTitle : AccountNotLoadedTitle;
        if (AccountOfflineDetail is not null) AccountOfflineDetail.Content = pendingGuest ? PendingGuestDetail : AccountNotLoadedDetail;
        if (CoinsOnMainMenuText is not null) CoinsOnMainMenuText.Content = UnknownGold;
        if (MyNameText is not null && profile is { DisplayName.Length: 0 }) MyNameText.Content = "Guest";
        if (DpOnMainMenu is not null && profile is not null && Prefs.GetString(PrefKeys.WhichLogin) != "facebook"
            && profile.MyGuestSprite is null)
        {
            profile.SetGuestPhotoFirstLoginasGuest();
            if (profile.MyGuestSprite is { } face) DpOnMainMenu.Picture = face;
        }
    }
}
