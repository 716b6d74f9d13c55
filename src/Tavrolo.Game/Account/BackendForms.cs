/*
 * Turns typed arguments into the name and value pairs of a backend request; nothing is sent or
 * checked here. Text arguments pass through unchanged, while numbers and flags are handed to
 * WireFormat, which decides how they are written. Methods share their names with the constants in
 * BackendPaths, and a caller has to pair the two itself. The result is a list because a dictionary
 * would not promise the field order.
 */
namespace Tavrolo.Game.Account;

/// <summary>The form of every backend request, its fields in the order the backend reads them.</summary>
public static class BackendForms
{
    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    public static IReadOnlyList<KeyValuePair<string, string>> Login(string fbid) => [F("loginfbid", fbid)];

    /// <summary>
    /// The field names differ from the later updates: gold travels as "logingold" here but as
    /// "gold" in UpdateUsers, and the id as "loginfbid" instead of "fbid".
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Register(string name, string fbid, string email, int gold) =>
        [F("loginname", name), F("loginfbid", fbid), F("email", email), F("logingold", WireFormat.Int(gold))];

    public static IReadOnlyList<KeyValuePair<string, string>> RegisterGuestUser(string date) => [F("date", date)];

    /// <summary>
    /// Gold and score are neighbouring ints, so swapped arguments would still compile and be booked
    /// under each other's names.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> RegisteringGuestUser(string guestid, string date, int gold, int score) =>
        [F("guestid", guestid), F("date", date), F("gold", WireFormat.Int(gold)), F("score", WireFormat.Int(score))];

    public static IReadOnlyList<KeyValuePair<string, string>> GuestLogin(string guestid) => [F("guestid", guestid)];

    public static IReadOnlyList<KeyValuePair<string, string>> Logout(string userid) => [F("userid", userid)];

    /// <summary>
    /// Gold is a long here but an int in UpdateGuestUsers, so a balance above 2,147,483,647 fits
    /// only this form.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> UpdateUsers(string fbid, long gold, float rupee) =>
        [F("fbid", fbid), F("gold", WireFormat.Int(gold)), F("rupee", WireFormat.Rupee(rupee))];

    public static IReadOnlyList<KeyValuePair<string, string>> UpdateGuestUsers(string guestid, int gold, float rupee) =>
        [F("guestid", guestid), F("gold", WireFormat.Int(gold)), F("rupee", WireFormat.Rupee(rupee))];

    public static IReadOnlyList<KeyValuePair<string, string>> UpdateScore(string userid, int score) =>
        [F("userid", userid), F("score", WireFormat.Int(score))];

    public static IReadOnlyList<KeyValuePair<string, string>> DownloadPhoto(long photoId) => [F("photoid", WireFormat.Int(photoId))];

    /// <summary>Every new record starts at score 20 with all counters at 0, whatever its account started with.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> CreateUserStats(string userid, string name) =>
        [F("userid", userid), F("name", name), F("score", "20"),
         F("wincom", "0"), F("losecom", "0"), F("winon", "0"), F("loseon", "0"), F("killon", "0"), F("killedon", "0")];

    public static IReadOnlyList<KeyValuePair<string, string>> DownloadUserStats(string userid) => [F("userid", userid)];

    /// <summary>
    /// Sends the six counters that CreateUserStats starts at "0", under the same names, but neither
    /// name nor score. All six are ints in a row, so pass them in the declared order or by name.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> UpdateUserStats(
        string userid, int wincom, int losecom, int winon, int loseon, int killon, int killedon) =>
        [F("userid", userid), F("wincom", WireFormat.Int(wincom)), F("losecom", WireFormat.Int(losecom)),
         F("winon", WireFormat.Int(winon)), F("loseon", WireFormat.Int(loseon)),
         F("killon", WireFormat.Int(killon)), F("killedon", WireFormat.Int(killedon))];

    /// <summary>
    /// With no variant the form is empty, not a "variant" field with empty text; with one, it holds
    /// the single field "variant" carrying the text from Variants.Name.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> GetRank(Tavrolo.Rules.Variant? variant = null) =>
        variant is { } v ? [F("variant", Tavrolo.Rules.Variants.Name(v))] : [];

    public static IReadOnlyList<KeyValuePair<string, string>> CheckInviteStatus(string userid) => [F("userid", userid)];

    public static IReadOnlyList<KeyValuePair<string, string>> SetInviteStatus(
        string fbid, string msg, string invitefrom, string lobbyid, string invitesenderid) =>
        [F("fbid", fbid), F("msg", msg), F("invitefrom", invitefrom), F("lobbyid", lobbyid), F("invitesenderid", invitesenderid)];

    /// <summary>
    /// All five flags go out on each call, not just the theme bought, so the caller must pass the
    /// full set of flags.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ThemePurchased(string userid, ThemeFlags flags) =>
        [F("userid", userid), F("jungletheme", WireFormat.Flag(flags.Jungle)), F("spacetheme", WireFormat.Flag(flags.Space)),
         F("egypttheme", WireFormat.Flag(flags.Egypt)), F("marinetheme", WireFormat.Flag(flags.Marine)),
         F("wintertheme", WireFormat.Flag(flags.Winter))];

    public static IReadOnlyList<KeyValuePair<string, string>> UpdateUpiId(string userid, string upiid) =>
        [F("userid", userid), F("upiid", upiid)];
}
