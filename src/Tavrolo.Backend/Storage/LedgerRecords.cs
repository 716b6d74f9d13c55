namespace Tavrolo.Backend.Storage;

/// <summary>What a ledger row rests on. The text is what the ledger keeps in its <c>kind</c> column.</summary>
public static class MovementKind
{
    public const string Opening = "opening";
    public const string Registration = "registration";
    public const string DailyGift = "gift";
    public const string Wheel = "wheel";
    public const string Advert = "advert";
    public const string EntryFee = "fee";
    public const string Prize = "prize";
    public const string Refund = "refund";
    public const string Purchase = "purchase";
    public const string Theme = "theme";
    public const string MatchScore = "score";
}

/// <summary>
/// One change of an account's gold, paise and score, and the event it rests on: booked at most once per account,
/// kind and event. <paramref name="Note"/> is what the player is shown beside it (a match ID, a theme's name).
/// </summary>
public sealed record Movement(string AccountId, string Kind, string Event, long Gold, long Paise, long Score, string Note = "");

/// <summary>An account's figures as the ledger holds them.</summary>
public sealed record Balance(long Gold, long Paise, long Score);

public enum BookingOutcome
{
    Booked = 0,
    /// <summary>This event was booked before; nothing changed.</summary>
    AlreadyBooked = 1,
    /// <summary>The account holds too little for the debit (or the credit would overflow); nothing changed.</summary>
    Refused = 2,
    /// <summary>No account of that id; nothing changed.</summary>
    NoAccount = 3,
    /// <summary>What the event rests on is not there (no confirmed transaction, no booked fee...); nothing changed.</summary>
    NotBacked = 4,
}

/// <summary>What a booking did, with the account's figures after it (null when there is no account).</summary>
public sealed record Booking(BookingOutcome Outcome, Balance? Balance, Movement? Movement = null)
{
    public bool Booked => Outcome == BookingOutcome.Booked;
}

/// <summary>A row of the ledger as the player sees it.</summary>
public sealed record LedgerLine(string Kind, string Note, long Gold, long Paise, long Score, string At);

/// <summary>A match reported begun by a game server: its fee, whether it plays for rupees, and its members' tickets;
/// <paramref name="ComputerGame"/> when its one member plays against the server's computer opponents.</summary>
/// <param name="Variant">The rule set the match is played by ("classic", "quick", "master", "teams").</param>
public sealed record MatchBegin(string MatchId, long Fee, bool RupeeGame, IReadOnlyList<string> AccountIds, string Variant = "classic",
    bool ComputerGame = false);

/// <summary>What a begin report booked: the members charged, and those refused (too little gold, or no account).</summary>
public sealed record MatchBeginOutcome(bool AlreadyReported, IReadOnlyList<string> Charged, IReadOnlyList<string> Refused);

/// <summary>A seat at a match's end as the game server's referee decided it: its place (1 wins), the account its
/// ticket names ("" when it showed no valid one), whether the server played it, whether its player left the game under
/// way, and the opponents' tokens it captured and its own it lost.</summary>
public sealed record MatchPlace(int Seat, int Place, string AccountId, bool Computer, bool Left, int Captured, int Lost);

/// <summary>The end of a match as the game server reports it: every seat's place, the rule set, whether the game ran
/// on the clock, and its whole log (the rules' log and the dice check, two lines).</summary>
public sealed record MatchEnd(string MatchId, string Variant, IReadOnlyList<MatchPlace> Placements, bool Timed, string Log)
{
    /// <summary>The account that took the first place, or "".</summary>
    public string Winner => Placements.FirstOrDefault(p => p.Place == 1 && p.AccountId.Length > 0)?.AccountId ?? "";
}

public enum MatchEndOutcome
{
    Booked = 0,
    AlreadyEnded = 1,
    NotBegun = 2,
}
