namespace Tavrolo.Backend.Storage;

/// <summary>A signed-in account: a social account keyed by its social id, or a guest keyed by "guest" and its number.</summary>
/// <summary>A signed-in account; rupees are whole paise.</summary>
public sealed record Account(string Id, AccountKind Kind, string Name, string Email, long Gold, long Paise, long Score);

public enum AccountKind
{
    Social = 0,
    Guest = 1,
}

/// <summary>The six game counters, in the order of <c>UserStats</c>.</summary>
public sealed record GameCounters(long Wincom, long Losecom, long Winon, long Loseon, long Killon, long Killedon)
{
    public static readonly GameCounters Zero = new(0, 0, 0, 0, 0, 0);
}

/// <summary>Bought board themes as 0/1 flags.</summary>
public sealed record ThemeFlags(int Jungle, int Space, int Egypt, int Marine, int Winter)
{
    public static readonly ThemeFlags None = new(0, 0, 0, 0, 0);
}

public sealed record UserStatsRecord(string UserId, string Name, long Score, GameCounters Counters, string UpiId, ThemeFlags Themes);

public sealed record RankedPlayer(string UserId, string Name, long Score);

public sealed record InviteRecord(string Fbid, string InvitePending, string LobbyId, string InviteFrom, string InviteSenderId);

public sealed record Photo(long PhotoId, string ContentType, byte[] Bytes);

public sealed record NewSession(string TokenHash, DateTimeOffset CreatedAt);

public enum StatsCreation
{
    Created = 0,
    Exists = 1,
    NoAccount = 2,
}

public enum GuestRegistration
{
    Registered = 0,
    NotReserved = 1,
    AlreadyRegistered = 2,
    /// <summary>The number was reserved, but the secret shown is not the one handed out with it.</summary>
    NotThisReservation = 3,
}

/// <summary>An account's online games of one rule set: how many it won and played.</summary>
public sealed record VariantRecord(string Variant, long Wins, long Games);
