using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

// Start-up date, sign-in and registration of both account kinds, balances, score and photo download.
public sealed partial class WebRequest
{
    /// <summary>The start-up date: the body becomes the date whatever the status; only a lost transfer leaves it unset.</summary>
    private IEnumerator GetRequest()
    {
        var call = new BackendCall("start-up date", BackendPaths.GetDate, Form: null, AccountId: null);
        var exchange = Send(call);
        yield return Wait.Until(() => exchange.Arrived);
        var result = exchange.Result!;
        if (!result.Completed)
        {
            LogFailure(call, result);
            yield break;
        }
        LastLogindate = result.Text;
    }

    // ---- Facebook ----------------------------------------------------------------------------------------

    /// <summary>Signs a Facebook account in and loads its balances; the returned task ends once the answer is applied.</summary>
    public Routine? LoginFbUser(string fbid) => signIn = StartRoutine(Login(fbid));

    private IEnumerator Login(string fbid) =>
        Request(new BackendCall(nameof(LoginFbUser), BackendPaths.Login, BackendForms.Login(fbid), fbid, SendsSocialToken: true),
            result => CreateFbPlayerRoutine(fbid, result.Text));

    private IEnumerator? CreateFbPlayerRoutine(string fbid, string answer)
    {
        switch (LoginAnswer.Classify(answer))
        {
            case LoginAnswerKind.Refused:
                Log.Info($"{nameof(LoginFbUser)}: sign-in refused: {Shorten(answer)}");
                return null;
            case LoginAnswerKind.NewUser:
                if (Profile is not { } profile)
                {
                    Log.Warn($"{nameof(LoginFbUser)}: a new account but no profile to register it from.");
                    return null;
                }
                var name = profile.FbUserName;
                StartRoutine(Request(new BackendCall(nameof(RegisterUser), BackendPaths.Register,
                    BackendForms.Register(name, fbid, profile.emailAdress, NewUserGold), fbid, SendsSocialToken: true), _ =>
                {
                    // The account exists at the backend only now: until then its balance is not loaded. Its
                    // statistics record can only be made for an account that exists, so it is asked for after.
                    Profile?.MarkLoaded(fbid, ProfilePart.Balances);
                    return CreateNewUserStats(fbid, name);
                }));
                profile.Gold = NewUserGold;
                return null;
            default:
                return ApplyRecords(nameof(LoginFbUser), answer, static (profile, record) =>
                {
                    profile.Gold = record.Int("gold");
                    profile.Rupee = record.Float("rupee");
                }, profile => profile.MarkLoaded(fbid, ProfilePart.Balances));
        }
    }

    public void RegisterUser(string name, string fbid, string email, int gold) =>
        StartRoutine(Request(new BackendCall(nameof(RegisterUser), BackendPaths.Register,
            BackendForms.Register(name, fbid, email, gold), fbid, SendsSocialToken: true)));

    /// <summary>Balance upload of a Facebook account, as a task of the caller.</summary>
    public IEnumerator updateFbUsers(string fbid, long gold, float rupee) =>
        Request(new BackendCall(nameof(updateFbUsers), BackendPaths.UpdateUsers, BackendForms.UpdateUsers(fbid, gold, rupee), fbid));

    /// <summary>The same upload as <see cref="updateFbUsers"/>, run by the client.</summary>
    public void updateFBUsersWithUsingCouritine(string fbid, long gold, float rupee) => StartRoutine(updateFbUsers(fbid, gold, rupee));

    // ---- guest ---------------------------------------------------------------------------------------------

    /// <summary>The header of the reservation answer that holds its secret, and of the registration that shows it.</summary>
    public const string ReservationSecretHeader = "X-Guest-Reservation";

    public void RegisterNewGuestLogin() => StartRoutine(RegisterGuestLogin());

    /// <summary>Reserves a guest number; the id is "guest" and the answer exactly as received.</summary>
    private IEnumerator RegisterGuestLogin() =>
        Request(new BackendCall(nameof(RegisterNewGuestLogin), BackendPaths.RegisterGuestUser,
            BackendForms.RegisterGuestUser(LastLogindate ?? ""), AccountId: null), result =>
        {
            var guestId = "guest" + result.Text;
            Prefs.SetString(PrefKeys.TempGuestId, guestId);
            Prefs.SetString(PrefKeys.TempGuestSecret, result.Header(ReservationSecretHeader)?.Trim() ?? "");
            ScreenHook.Find<IGuestIdPanel>(Engine)?.ShowReservedGuestId(guestId);
            return null;
        });

    /// <summary>
    /// Registers the reserved guest id, as a task of the caller. Starting it sets the profile's guest id at once,
    /// before anything is sent.
    /// </summary>
    public IEnumerator RegisteringNewGuest(string date)
    {
        var guestId = Prefs.GetString(PrefKeys.TempGuestId);
        var secret = Prefs.GetString(PrefKeys.TempGuestSecret);
        if (Profile is { } starting) starting.MyGuestId = guestId;
        yield return Request(new BackendCall(nameof(RegisteringNewGuest), BackendPaths.RegisteringGuestUser,
            BackendForms.RegisteringGuestUser(guestId, date ?? "", NewUserGold, NewGuestUserScore), guestId,
            ExtraHeader: new(ReservationSecretHeader, secret)), _ =>
        {
            Prefs.SetString(PrefKeys.TempGuestSecret, "");
            Prefs.SetInt(PrefKeys.PendingGuest, 0);
            Prefs.SetString(PrefKeys.WhichLogin, "guest");
            // The id that was registered (and holds the token just kept), even if another was reserved meanwhile.
            Prefs.SetString(PrefKeys.GuestId, guestId);
            Prefs.SetString(PrefKeys.TempGuestId, "");
            if (Profile is { } profile)
            {
                profile.Gold = NewUserGold;
                Prefs.SetString(PrefKeys.DisplayName, profile.MyGuestId);
                profile.DisplayName = profile.MyGuestId;
                profile.MarkLoaded(guestId, ProfilePart.Balances);
            }
            else
            {
                Prefs.SetString(PrefKeys.DisplayName, guestId);
                Log.Warn($"{nameof(RegisteringNewGuest)}: no profile to take the new guest account.");
            }
            return null;
        });
    }

    /// <summary>Signs a guest account in and loads its balances; the returned task ends once the answer is applied.</summary>
    public Routine? LoginGuest(string guestid) => signIn = StartRoutine(GettingGuestPlayerInfo(guestid));

    private Routine? signIn;

    /// <summary>True while a sign-in (guest or Facebook) is waiting for its answer.</summary>
    public bool IsSigningIn => signIn is { IsRunning: true };

    private IEnumerator GettingGuestPlayerInfo(string guestid) =>
        Request(new BackendCall(nameof(LoginGuest), BackendPaths.GuestLogin, BackendForms.GuestLogin(guestid), guestid),
            result => CreateGuestPlayerRoutine(guestid, result.Text));

    private IEnumerator CreateGuestPlayerRoutine(string guestid, string answer) =>
        ApplyRecords(nameof(LoginGuest), answer, static (profile, record) =>
        {
            profile.Gold = record.Int("gold");
            profile.score = record.Int("score");
            profile.Rupee = record.Float("rupee");
        }, profile => profile.MarkLoaded(guestid, ProfilePart.Balances));

    /// <summary>Balance upload of a guest account, as a task of the caller.</summary>
    public IEnumerator updateGuestUsers(string guestid, int gold, float rupee) =>
        Request(new BackendCall(nameof(updateGuestUsers), BackendPaths.UpdateGuestUsers,
            BackendForms.UpdateGuestUsers(guestid, gold, rupee), guestid));

    /// <summary>The same upload as <see cref="updateGuestUsers"/>, run by the client.</summary>
    public void updateGUESTUsersWithUsingCouritine(string guestid, int gold, float rupee) =>
        StartRoutine(updateGuestUsers(guestid, gold, rupee));

    // ---- score and photo -------------------------------------------------------------------------------------

    /// <summary>Uploads the user's new total score.</summary>
    public void updateScore(string userid, int score) => StartRoutine(updatingScore(userid, score));

    private IEnumerator updatingScore(string userid, int score) =>
        Request(new BackendCall(nameof(updateScore), BackendPaths.UpdateScore, BackendForms.UpdateScore(userid, score), userid));

    /// <summary>Downloads a Facebook user's photo, as a task of the caller; the bytes go to <paramref name="callback"/> unexamined.</summary>
    public IEnumerator DownloadFbPhoto(long PhotoId, Action<byte[]> callback) =>
        Request(new BackendCall(nameof(DownloadFbPhoto), BackendPaths.DownloadPhoto, BackendForms.DownloadPhoto(PhotoId), AccountId: null),
            result =>
            {
                callback(result.Body);
                return null;
            });
}
