using Tavrolo.Platform;
using Tavrolo.Net;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

// The referee's messages: the commitment to the server's dice seed at the begin, each member's own seed, the
// reveal at the end, and the refusal of a request the rules do not allow.
public sealed partial class Player
{
    /// <summary>Longest seed text: the server's seed, or the members' seeds joined (four of them, with lengths).</summary>
    public const int MaxSeedText = 2 * 4 * (2 + FairDice.SeedBytes);

    private static NetCall<string> targetRpcDiceCommitment = null!;
    private static NetCall<string> cmdDiceSeed = null!;
    private static NetCall<string, string> targetRpcDiceReveal = null!;
    private static NetCall<string> targetRpcRefused = null!;
    private static NetCall targetRpcKickedForIdle = null!;

    /// <summary>Client side: the dice of the match this client plays, from the commitment on; null before.</summary>
    public DiceTrail? Dice { get; private set; }

    /// <summary>Requests of this player the referee refused (client side: as told by the server).</summary>
    public int RefusalsHeard { get; private set; }

    private static void DeclareRefereeCalls(NetCallTable<Player> t)
    {
        targetRpcDiceCommitment = t.Call<string>("TargetRpcDiceCommitment", CallKind.Target, static (p, a) => p.OnTargetRpcDiceCommitment(a), 2 * FairDice.SeedBytes);
        cmdDiceSeed = t.Call<string>("CmdDiceSeed", CallKind.Command, static (p, a) => p.OnCmdDiceSeed(a), 2 * FairDice.SeedBytes);
        targetRpcDiceReveal = t.Call<string, string>("TargetRpcDiceReveal", CallKind.Target, static (p, a, b) => p.OnTargetRpcDiceReveal(a, b), MaxSeedText);
        targetRpcRefused = t.Call<string>("TargetRpcRefused", CallKind.Target, static (p, a) => p.OnTargetRpcRefused(a), 64);
        targetRpcKickedForIdle = t.Call("TargetRpcKickedForIdle", CallKind.Target, static p => p.OnTargetRpcKickedForIdle());
    }

    public void TargetRpcDiceCommitment(string commitment) => Send(targetRpcDiceCommitment, commitment);
    public void CmdDiceSeed(string seed) => Send(cmdDiceSeed, seed);
    public void TargetRpcDiceReveal(string serverSeed, string joinedSeeds) => Send(targetRpcDiceReveal, serverSeed, joinedSeeds);
    public void TargetRpcRefused(string what) => Send(targetRpcRefused, what);

    /// <summary>To a member the server removes as idle, just before his connection is closed.</summary>
    public void TargetRpcKickedForIdle() => Send(targetRpcKickedForIdle);

    // ---- server side -----------------------------------------------------------------------------------

    /// <summary>Server side: the referee of the begun match this player is a member of, or null.</summary>
    private RefereedMatch? RefereeOfMatch =>
        currentMatch is { inMatch: true, referee: { } referee } m && m.matchID == matchID && m.players.Contains(this) ? referee : null;

    private void OnCmdDiceSeed(string seed)
    {
        if (RefereeOfMatch is not { } referee || !referee.Seed(playerIndex, seed)) Refuse("a dice seed out of place");
    }

    // ---- client side -----------------------------------------------------------------------------------

    private void OnTargetRpcDiceCommitment(string commitment)
    {
        if (!FairDice.TryHex(commitment, out var c) || c.Length != 32) return;
        // An engine started with a seed plays repeatable games (tests, replays): its own dice seed follows it too.
        byte[]? own = null;
        if (Engine.Options.RandomSeed is not null)
        {
            own = new byte[FairDice.SeedBytes];
            Engine.Random.NextBytes(own);
        }
        Dice = new DiceTrail(c, playerIndex, own);
        CmdDiceSeed(Convert.ToHexString(Dice.OwnSeed));
    }

    private void OnTargetRpcDiceReveal(string serverSeed, string joinedSeeds)
    {
        if (Dice is not { } dice) return;
        var verdict = dice.Reveal(serverSeed, joinedSeeds);
        Log.Info($"Dice of match {matchID}: {verdict}");
        Board?.DiceChecked(verdict.ToString());
        ComputerBoard?.DiceChecked(verdict.ToString());
    }

    private void OnTargetRpcKickedForIdle()
    {
        Log.Warn($"The server removed this player from match {matchID}: it had to play his turns for him.");
        Board?.KickedForIdle();
    }

    private void OnTargetRpcRefused(string what)
    {
        RefusalsHeard++;
        Log.Warn($"The server refused: {what}");
        Board?.RequestRefused(what);
        ComputerBoard?.RequestRefused(what);
    }
}

/// <summary>Server side: where a refereed match's messages go, through its members' player objects.</summary>
internal sealed class MatchOutbox(Match match) : IRefereeOutbox
{
    private Player? Member(int seat)
    {
        foreach (var p in match.players)
            if (p.playerIndex == seat) return p;
        return null;
    }

    /// <summary>A held seat has no player object of its own: its relays go out on another member's, naming the seat.</summary>
    private Player? Carrier => match.players.Count > 0 ? match.players[0] : null;

    public void Die(int seat, int firstDraw, string draws) =>
        (Member(seat) ?? Carrier)?.RpcBraodcastStepsOfDiceRolledOnserverToClients(draws[^1] - '0', seat, DiceTrail.Record(firstDraw, draws));

    public void Moved(int seat, int token, string keyword)
    {
        if (Member(seat) is { } member) member.RpcWhichToMoveforAllClients(token, keyword);
        else Carrier?.RpcSeatMoved(seat, token, keyword);
    }

    public void RestPointMoved(int seat, string restPoint, string tokenName)
    {
        if (Member(seat) is { } member) member.RpcTellServerToMoveTokenFromRestPoint(restPoint, tokenName);
        else Carrier?.RpcSeatRestPointMoved(seat, restPoint, tokenName);
    }

    public void Refused(int seat, string what) => Member(seat)?.TargetRpcRefused(what);

    public void TimeUp(int seat) => Member(seat)?.TargetRpcForceTakeChance();

    public void Reveal(string serverSeed, string joinedSeeds)
    {
        foreach (var p in match.players) p.TargetRpcDiceReveal(serverSeed, joinedSeeds);
        // The game is over: its places, as the rules decided them, go to the backend.
        if (Engine.CurrentOrNull is { } engine) MatchReports.Of(engine)?.MatchOver(match);
    }
}

/// <summary>
/// Client side: the dice of one match as this client saw them: the server's commitment, this client's own seed, and
/// every roll in order. Once the server reveals its seed, every roll is checked.
/// </summary>
public sealed class DiceTrail(byte[] commitment, int seat, byte[]? ownSeed = null)
{
    public byte[] Commitment { get; } = commitment;
    public byte[] OwnSeed { get; } = ownSeed ?? FairDice.NewSeed();
    public int Seat { get; } = seat;
    public List<FairRoll> Rolls { get; } = new();

    /// <summary>The outcome once the seed was revealed; null before.</summary>
    public DiceVerdict? Verdict { get; private set; }

    /// <summary>The revealed seeds, for the saved log; empty before.</summary>
    public byte[] ServerSeed { get; private set; } = [];
    public byte[] JoinedSeeds { get; private set; } = [];

    /// <summary>The wire form of a roll's draws: "first:draws".</summary>
    public static string Record(int firstDraw, string draws) => $"{firstDraw}:{draws}";

    /// <summary>Reads a roll's record; false when it is not one.</summary>
    public static bool TryRead(string record, out int firstDraw, out string draws)
    {
        firstDraw = 0;
        draws = "";
        var colon = record.IndexOf(':');
        if (colon < 1 || colon > 9 || !int.TryParse(record.AsSpan(0, colon), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out firstDraw)) return false;
        draws = record[(colon + 1)..];
        return FairDice.IsDraws(draws);
    }

    public void Add(FairRoll roll) => Rolls.Add(roll);

    public DiceVerdict Reveal(string serverSeed, string joinedSeeds)
    {
        if (Verdict is { } already) return already;
        DiceVerdict verdict;
        if (!FairDice.TryHex(serverSeed, out var seed) || !FairDice.TryHex(joinedSeeds, out var joined))
            verdict = new DiceVerdict(Math.Max(1, Rolls.Count), "the revealed seeds cannot be read");
        else
        {
            ServerSeed = seed;
            JoinedSeeds = joined;
            var seeds = FairDice.Split(joined);
            verdict = seeds is null || Seat < 1 || Seat > seeds.Count || !seeds[Seat - 1].AsSpan().SequenceEqual(OwnSeed)
                ? new DiceVerdict(Math.Max(1, Rolls.Count), "this board's own seed was left out")
                : FairDice.Check(Commitment, seed, joined, Rolls);
        }
        Verdict = verdict;
        return verdict;
    }

    /// <summary>The text form a tool can check (see <see cref="FairDice.CheckText"/>).</summary>
    public override string ToString() => FairDice.Format(Commitment, ServerSeed, JoinedSeeds, Rolls);
}
