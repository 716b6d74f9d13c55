/*
 * Holds the relative paths that are joined to the configured base URL to address a backend
 * request. They have no leading slash, because NormalizeBaseUrl and Outbox supply the one between
 * base and path. Outbox stores the path inside each waiting letter, so letters already on disk
 * keep the old text after a constant changes.
 */
namespace Tavrolo.Game.Account;

/// <summary>The backend's endpoints, relative to its base URL.</summary>
public static class BackendPaths
{
    public const string GetDate = "ludo/getdate.php";
    public const string Login = "ludo/login.php";
    public const string Register = "ludo/register.php";
    public const string RegisterGuestUser = "ludo/registerGuestUser.php";
    /// <summary>
    /// Differs from the path above only in "registering"; its form carries guest id, date, gold and
    /// score, the other's only a date.
    /// </summary>
    public const string RegisteringGuestUser = "ludo/registeringGuestUser.php";
    public const string GuestLogin = "ludo/guestlogin.php";
    public const string Logout = "ludo/logout.php";
    public const string UpdateUsers = "ludo/updateusers.php";
    public const string UpdateGuestUsers = "ludo/updateguestusers.php";
    public const string UpdateScore = "ludo/updatescore.php";
    public const string DownloadPhoto = "ludo/downloadphoto.php";
    public const string CreateUserStats = "ludo/createuserstats.php";
    public const string DownloadUserStats = "ludo/downloaduserstats.php";
    public const string UpdateUserStats = "ludo/updateuserstats.php";
    public const string GetRank = "ludo/getrank.php";
    public const string CheckInviteStatus = "ludo/checkinvitestatus.php";
    public const string SetInviteStatus = "ludo/setinvitestatus.php";
    public const string ThemePurchased = "ludo/themePurchased.php";
    public const string UpdateUpiId = "ludo/updateUpiId.php";
}
