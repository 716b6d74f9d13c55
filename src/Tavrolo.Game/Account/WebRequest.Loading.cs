using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

// Keeps trying to load the signed-in account while it is not loaded: the sign-in first (guest or Facebook), then
// its statistics record once a screen has asked for it; and makes the guest account that a player who started offline asked for, once the
// backend answers. Tries back off from a few seconds to a minute and start again from the short wait on success.
public sealed partial class WebRequest
{
    public const float FirstRetrySeconds = 5f;
    public const float LongestRetrySeconds = 60f;

    private double nextSignInTry = double.NaN, signInBackoff = FirstRetrySeconds;
    private double nextStatsTry = double.NaN, statsBackoff = FirstRetrySeconds;
    private Routine? guestCreation;

    /// <summary>Sign-ins the background loader has started, for the log and for tests.</summary>
    public int BackgroundSignIns { get; private set; }

    /// <summary>True while the guest account asked for offline is being made.</summary>
    public bool IsCreatingPendingGuest => guestCreation is { IsRunning: true };

    protected override void Update()
    {
        if (Engine.IsBatchMode || Profile is not { } profile) return;
        PumpOutbox();
        if (profile.Account is not { } account)
        {
            if (Prefs.GetInt(PrefKeys.PendingGuest) == 1 && Prefs.GetString(PrefKeys.WhichLogin).Length == 0
                && !IsCreatingPendingGuest && Due(ref nextSignInTry))
                guestCreation = StartRoutine(CreatePendingGuest());
            return;
        }
        if (!profile.AccountLoaded)
        {
            if (IsSigningIn || !Due(ref nextSignInTry)) return;
            Backoff(ref nextSignInTry, ref signInBackoff);
            BackgroundSignIns++;
            Log.Info($"The account has not loaded; signing in again (next try in {signInBackoff:0} s if this fails).");
            if (account.Kind == AccountKind.Guest) LoginGuest(account.Id);
            else LoginFbUser(account.Id);
            return;
        }
        signInBackoff = FirstRetrySeconds;
        nextSignInTry = double.NaN;
        if (profile.IsLoaded(ProfilePart.Statistics))
        {
            statsBackoff = FirstRetrySeconds;
            nextStatsTry = double.NaN;
            return;
        }
        // The download is the menu's; this one only tries again when the menu's did not bring the record.
        if (statsWantedFor != account.Id || IsDownloadingStats || !Due(ref nextStatsTry)) return;
        Backoff(ref nextStatsTry, ref statsBackoff);
        GetuserStats(account.Id);
    }

    /// <summary>True when the try is due; the first call only sets the clock going.</summary>
    private bool Due(ref double at)
    {
        if (double.IsNaN(at))
        {
            at = Clock.Time + FirstRetrySeconds;
            return false;
        }
        return Clock.Time >= at;
    }

    private void Backoff(ref double at, ref double backoff)
    {
        at = Clock.Time + backoff;
        backoff = Math.Min(LongestRetrySeconds, backoff * 2);
    }

    /// <summary>Reserves a number, registers it and creates its statistics record, as the guest panel would.</summary>
    private IEnumerator CreatePendingGuest()
    {
        Backoff(ref nextSignInTry, ref signInBackoff);
        Prefs.SetString(PrefKeys.TempGuestId, "");
        yield return RegisterGuestLogin();
        var guestId = Prefs.GetString(PrefKeys.TempGuestId);
        if (guestId.Length == 0) yield break;
        yield return RegisteringNewGuest(LastLogindate ?? "");
        if (Prefs.GetString(PrefKeys.GuestId) != guestId || Prefs.GetString(PrefKeys.WhichLogin) != "guest") yield break;
        Prefs.SetInt(PrefKeys.PendingGuest, 0);
        Profile?.SetGuestPhotoSprite();
        Log.Info($"The guest account asked for offline was made: {guestId}.");
        yield return CreateNewUserStats(guestId, guestId);
    }
}
