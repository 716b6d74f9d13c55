using System.Security.Cryptography;
using System.Text;
using Tavrolo.Net;

namespace Tavrolo.Game.Net;

/// <summary>One live match of the registry. Only the server fills <see cref="players"/>; a match received over the
/// network has an empty member list.</summary>
public sealed class Match
{
    public string matchID;
    public bool publicMatch;
    public bool inMatch;
    public bool matchFull;
    public List<Player> players = new();

    /// <summary>Server side: the rule set every member plays, chosen by the host (or by the search that made the
    /// match), and the fee the host chose or a public match was searched with.</summary>
    public Tavrolo.Rules.Variant variant;
    public int fee;

    /// <summary>Server side: a match between members that plays for no fee. Its tickets only name the members'
    /// accounts (for the replay kept for them): it never waits for them, and a member without one plays all the same.</summary>
    public bool Free => fee == 0 && computer is null;

    /// <summary>When the match began (the server's clock) and whether a board has reported the game over.</summary>
    public double begunAt;
    public bool endSeen;

    /// <summary>Server side, from the begin on: the referee that holds the rules, the dice and the log.</summary>
    public RefereedMatch? referee;

    /// <summary>Server side: the seats of members whose connection dropped, held for their return.</summary>
    public readonly List<HeldSeat> held = new();

    /// <summary>Server side: the connections watching this match. They are not members: they see every relay and
    /// can do nothing.</summary>
    public readonly List<Player> spectators = new();

    /// <summary>Server side: in a game against the computer, the opponents the server plays; null otherwise.</summary>
    public ComputerOpponents? computer;

    public Match(string matchID, Player? host, bool publicMatch)
    {
        this.matchID = matchID;
        this.publicMatch = publicMatch;
        if (host is not null) players.Add(host);
    }

    public override string ToString() => $"{matchID} ({(publicMatch ? "public" : "private")}{(inMatch ? ", begun" : "")}{(matchFull ? ", full" : "")}, {players.Count} players)";
}

/// <summary>Server side: a begun match's seat held for a member whose connection dropped, until
/// <see cref="Until"/> on the server's clock. Only the holder of <see cref="RejoinKey"/> takes it back.</summary>
public sealed record HeldSeat(int Seat, string Nickname, long PhotoId, string RejoinKey, string Ticket, double Until);

/// <summary>The wire form of a match: ID, public, begun, full; no match is carried as nothing.</summary>
public sealed class MatchWire : INetCodec<Match?>
{
    public static readonly MatchWire Instance = new();

    public void Write(NetWriter writer, Match? value)
    {
        if (value is null)
        {
            writer.None();
            return;
        }
        writer.Text(value.matchID);
        writer.Bool(value.publicMatch);
        writer.Bool(value.inMatch);
        writer.Bool(value.matchFull);
    }

    public Match? Read(ref NetReader reader)
    {
        if (reader.TryNone()) return null;
        var id = reader.Text(MatchIds.Length);
        return new Match(id, null, reader.Bool()) { inMatch = reader.Bool(), matchFull = reader.Bool() };
    }
}

public static class MatchExtensions
{
    /// <summary>The visibility identifier of a match: the MD5 digest of the ID's UTF-8 bytes. The empty ID has one
    /// too (the digest of nothing), which differs from having none.</summary>
    public static Guid ToGuid(this string id) => new(MD5.HashData(Encoding.UTF8.GetBytes(id)));
}

/// <summary>The rule of match IDs: five characters from A-Z and 0-9.</summary>
public static class MatchIds
{
    public const int Length = 5;
    public const int Alphabet = 36;

    /// <summary>The character of a draw r, 0 &lt;= r &lt; 36: a letter below 26, else a digit.</summary>
    public static char CharOf(int r) => r < 26 ? (char)('A' + r) : (char)('0' + r - 26);

    public static string Random(Func<int, int> drawBelow)
    {
        Span<char> id = stackalloc char[Length];
        for (var i = 0; i < Length; i++) id[i] = CharOf(drawBelow(Alphabet));
        return new string(id);
    }

    public static bool IsValid(string? id)
    {
        if (id is not { Length: Length }) return false;
        foreach (var c in id)
            if (c is not (>= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }
}
