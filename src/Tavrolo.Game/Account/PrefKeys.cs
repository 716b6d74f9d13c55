namespace Tavrolo.Game.Account;

/// <summary>
/// Every key of the device's preference store, in one place. A key that was never written reads as the default
/// given here (empty text or 0) unless the reader supplies its own. Keys are never deleted: clearing one writes
/// empty text or 0. Dates are the text of the local calendar day, compared only for equality with today's.
/// Switch keys store the inverse of the switch: 1 means off.
/// </summary>
public static class PrefKeys
{
    /// <summary>Text, default empty. Sign-in kind of this device: "facebook", "guest", or empty when nobody is
    /// signed in. Decides which account id and which balance endpoint every upload uses.</summary>
    public const string WhichLogin = "whichlogin";

    /// <summary>Text, default empty. The registered guest id of this device; empty when it has no guest account.
    /// Kept across log outs so that the guest can return to the same account.</summary>
    public const string GuestId = "guestid";

    /// <summary>Text, default empty. A guest id reserved at the backend but not yet registered.</summary>
    public const string TempGuestId = "tempguestid";

    /// <summary>Text, default empty. The secret that came with the reservation of <see cref="TempGuestId"/>; the
    /// registration of that number must show it. Never logged or shown.</summary>
    public const string TempGuestSecret = "tempguestsecret";

    /// <summary>Integer, default 0. 1 when the player chose to play as a guest before the backend answered: the
    /// guest account is made in the background once it does, and until then the menu opens in its offline state.</summary>
    public const string PendingGuest = "pendingguest";

    /// <summary>Text, default empty. Name to show; empty means the guest id is shown.</summary>
    public const string DisplayName = "displayname";

    /// <summary>Integer, default 0. Chosen guest face number, 1 to 16; 0 when none was chosen.</summary>
    public const string GuestPhotoId = "guestphotoid";

    /// <summary>Integer, default 0. 1 when a Facebook login has completed since the login screen started.</summary>
    public const string IsLoggedInWithFacebook = "IsLoggedInWithFacebook";

    /// <summary>Integer, default 0. Board theme chosen in the store: 1 default, 2 jungle, 3 space, 4 marine,
    /// 5 egypt, 6 winter; 0 when none was chosen.</summary>
    public const string EnabledTheme = "enabledtheme";

    /// <summary>Integer, default 0. The computer opponent chosen for games against the computer: 0 "Easy" (a random
    /// choice among the movable tokens), 1 "Hard" (a search over the next moves); any other value reads as 0.</summary>
    public const string ComputerLevel = "ComputerLevel";

    /// <summary>Integer, default 0. 1 when music is switched off.</summary>
    public const string IsMusicOn = "IsMusicOn";

    /// <summary>Integer, default 0. 1 when sound effects are switched off.</summary>
    public const string IsSoundOn = "IsSoundOn";

    /// <summary>Integer, default 0. 1 when vibration is switched off.</summary>
    public const string IsVibrationOn = "IsVibrationOn";

    /// <summary>Integer, default 0. 1 when notifications are switched off.</summary>
    public const string IsNotificationOn = "IsNotificationOn";

    /// <summary>Date text, default empty. Day of the last daily coin gift.</summary>
    public const string LastCoinGivenDate = "LastCoinGivenDate";

    /// <summary>Integer, default 0 (the menu reads 2 when the gift of the day was already given). Rewarded adverts
    /// still to watch today for the coin bonus; 3 at the first menu start of a day.</summary>
    public const string GetCoinsVideoAdLeftToWatch = "GetCoinsVideoAdLeftToWatch";

    /// <summary>Date text, default empty. Day of the last fortune wheel spin.</summary>
    public const string LastSpinDate = "lastspindate";

    /// <summary>Integer, default 0. Rupee games against the computer left today.</summary>
    public const string NumOfComRupeeGamesLeftForToday = "NumOfComRupeeGamesLeftForToday";

    /// <summary>Date text, default empty. Day of the last rupee game against the computer.</summary>
    public const string LastCompRupeeGamePlayedDate = "lastCompRupeeGamePlayedDate";

    /// <summary>Integer, default 0. Online rupee games left today.</summary>
    public const string NumOfRupeeGamesLeftForToday = "NumOfRupeeGamesLeftForToday";

    /// <summary>Date text, default empty. Day of the last online rupee game.</summary>
    public const string LastRupeeGamePlayedDate = "lastRupeeGamePlayedDate";

    /// <summary>Text, default empty. Secret session token of this device's guest account (the one in
    /// <see cref="GuestId"/>), as issued by the backend at guest registration and renewed at every guest
    /// sign-in. Sent as the bearer of every request acting for a guest id. Never logged or shown. Kept apart from
    /// the Facebook token so that a guest who signs in with Facebook in between can still return.</summary>
    public const string GuestSessionToken = "guestsessiontoken";

    /// <summary>Text, default empty. Secret session token of the Facebook account last signed in on this device,
    /// issued at Facebook sign-in or registration. Sent as the bearer of every request acting for a Facebook id.
    /// Never logged or shown.</summary>
    public const string FacebookSessionToken = "facebooksessiontoken";

    /// <summary>Requests to the backend not yet acknowledged (the outbox), as JSON; no secret is kept in it.</summary>
    public const string Outbox = "outbox";
}
