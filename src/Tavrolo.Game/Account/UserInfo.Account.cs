using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>The two kinds of account a device signs in to.</summary>
public enum AccountKind
{
    Guest,
    Facebook,
}

/// <summary>An account as the backend keys it: the guest id for a guest, the Facebook id for a Facebook user.</summary>
public readonly record struct AccountRef(AccountKind Kind, string Id);

/// <summary>The parts of the profile that come from the backend and are loaded separately.</summary>
[Flags]
public enum ProfilePart
{
    None = 0,
    /// <summary>Gold and rupee, from the sign-in answer (or the registration of a new account).</summary>
    Balances = 1,
    /// <summary>Score, counters, theme flags and payout identifier, from the statistics record.</summary>
    Statistics = 2,
}

// Which account this device is, and which parts of it have been loaded from the backend in this run.
public sealed partial class UserInfo
{
    private string loadedAccount = "";
    private ProfilePart loadedParts;

    /// <summary>Raised on the main loop when a part of the signed-in account has been loaded.</summary>
    public event Action<ProfilePart>? PartLoaded;

    /// <summary>
    /// The account this device is signed in to, or null when it is signed in to none: the guest id of this
    /// device for a guest, the Facebook id of the profile for a Facebook user. The one answer to "which account
    /// am I" for every upload and download.
    /// </summary>
    public AccountRef? Account
    {
        get
        {
            switch (Prefs.GetString(PrefKeys.WhichLogin))
            {
                case "guest":
                    var guestId = Prefs.GetString(PrefKeys.GuestId);
                    return guestId.Length > 0 ? new AccountRef(AccountKind.Guest, guestId) : null;
                case "facebook":
                    return Fbid.Length > 0 ? new AccountRef(AccountKind.Facebook, Fbid) : null;
                default:
                    return null;
            }
        }
    }

    /// <summary>The id of <see cref="Account"/>, or empty.</summary>
    public string AccountId => Account?.Id ?? "";

    /// <summary>Whether <paramref name="part"/> of the signed-in account has been loaded from the backend in this
    /// run. A value worked out from a part not loaded is a guess and is never uploaded.</summary>
    public bool IsLoaded(ProfilePart part) =>
        Account is { } account && account.Id == loadedAccount && (loadedParts & part) == part;

    /// <summary>True once the balances of the signed-in account have arrived: the account is "loaded". Before
    /// that the menu is in its offline state and nothing is charged or uploaded.</summary>
    public bool AccountLoaded => IsLoaded(ProfilePart.Balances);

    /// <summary>Records that <paramref name="part"/> of <paramref name="accountId"/> arrived from the backend.
    /// An answer for an account that is no longer the signed-in one marks nothing.</summary>
    public void MarkLoaded(string accountId, ProfilePart part)
    {
        if (accountId.Length == 0 || Account?.Id != accountId)
        {
            Log.Info("An answer for an account this device is no longer signed in to was loaded but not marked.");
            return;
        }
        if (loadedAccount != accountId)
        {
            loadedAccount = accountId;
            loadedParts = ProfilePart.None;
        }
        if ((loadedParts & part) == part) return;
        loadedParts |= part;
        PartLoaded?.Invoke(part);
    }

    /// <summary>Forgets what was loaded, for a sign-out: the next account starts not loaded.</summary>
    public void ForgetLoaded()
    {
        loadedAccount = "";
        loadedParts = ProfilePart.None;
    }
}
