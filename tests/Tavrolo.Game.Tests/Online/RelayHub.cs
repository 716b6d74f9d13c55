using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A lobby entry as the board reads it.</summary>
public sealed class FixedLobbyEntry(int index, string name) : IOnlineLobbyEntry
{
    public int PlayerIndex => index;
    public long PhotoId => 0;
    public Picture? EntryPhoto => null;
    public string EntryName => name;
}

/// <summary>
/// The relays of one match between online boards in one process, as the game server passes them on: the turn is
/// echoed to its sender, the die value (only with the sender's own index), moves and rest-point moves reach every
/// board, and when a board's chance timer runs out after <see cref="TimeGiven"/> seconds of no move, its player is
/// told and the hub plays his turn as the game server does: it rolls if the roll is due and moves his first token
/// that may move. Messages queue and are delivered by <see cref="Pump"/>, so a board never hears an answer inside
/// its own call.
/// </summary>
public sealed class RelayHub
{
    public float TimeGiven = 20.5f;
    private readonly List<Client> clients = new();
    private readonly Queue<Action> pending = new();

    public IReadOnlyList<Client> Clients => clients;

    public int Forced { get; private set; }

    public Client Join(BoardRig? rig, int index)
    {
        var c = new Client(this, rig, index);
        clients.Add(c);
        return c;
    }

    /// <summary>Delivers what is queued and advances the chance timers by <paramref name="dt"/>.</summary>
    public void Pump(float dt)
    {
        while (pending.TryDequeue(out var a)) a();
        foreach (var c in clients)
        {
            if (!c.TimerRunning || c.Left) continue;
            c.TimeLeft -= dt;
            if (c.TimeLeft > 0) continue;
            c.TimerRunning = false;
            if (c.InputReceived == "no")
            {
                Forced++;
                c.On(lm => lm.ForcerollDiceOnline(c.Index));
                PlayFor(c);
            }
            c.InputReceived = "";
        }
    }

    public bool Quiet => pending.Count == 0;

    private readonly Random dice = new(5);

    /// <summary>The server's part of a turn whose time ran out: nothing unless it is that player's turn (by his own
    /// board's rules).</summary>
    private void PlayFor(Client c)
    {
        var s = c.Rig.Lm.RuleState;
        var from = c.Index;
        if (s.GameOver || s.Turn != from) return;
        if (s.Phase == Tavrolo.Rules.Phase.AwaitRoll)
        {
            var value = dice.Next(1, 7);
            var none = new Tavrolo.Rules.NoEvents();
            if (Tavrolo.Rules.GameRules.AcceptValue(ref s, value, ref none) != Tavrolo.Rules.Refusal.None) return;
            pending.Enqueue(() => ToAll(lm => lm.BraodcastStepsOfDiceRolled(value, from, "")));
        }
        var mask = Tavrolo.Rules.GameRules.MovableMask(in s);
        if (s.Phase != Tavrolo.Rules.Phase.AwaitMove || mask == 0) return;
        var token = Tavrolo.Rules.GameRules.ChosenThroughRestPoint(in s, System.Numerics.BitOperations.TrailingZeroCount(mask) + 1);
        var at = s.Token(s.CurrentBox, token);
        var box = s.CurrentBox;
        if (at.Place == Tavrolo.Rules.Place.Track && Tavrolo.Rules.Board.IsRest(at.Index))
            pending.Enqueue(() => ToAll(lm => lm.TellServerToMoveTokenFromRestPoint($"wp{at.Index}", $"box{box}token{token}", from)));
        else
        {
            var keyword = at.Place switch { Tavrolo.Rules.Place.Spawn => "outOfSpawn", Tavrolo.Rules.Place.Home => "insideHome", _ => "normal" };
            pending.Enqueue(() => ToAll(lm => lm.WhichTokenToMoveforAllOtherClients(token, keyword, from)));
        }
    }

    private void ToAll(Action<LevelManager> a)
    {
        foreach (var c in clients)
            if (!c.Left) c.On(a);
    }

    public sealed class Client : IOnlineTurnRelay
    {
        private readonly RelayHub hub;

        public Client(RelayHub hub, BoardRig? rig, int index)
        {
            this.hub = hub;
            Rig = rig!;
            Index = index;
        }

        public BoardRig Rig { get; set; }
        public int Index { get; }
        public bool Left { get; set; }
        public bool TimerRunning;
        public float TimeLeft;
        public string InputReceived = "";

        /// <summary>Board snapshots taken at every turn this board chose, in order.</summary>
        public List<string> TurnsSeen { get; } = new();

        public void On(Action<LevelManager> a)
        {
            using var scope = Rig.Engine.Enter();
            a(Rig.Lm);
        }

        private void Queue(Action a)
        {
            if (!Left) hub.pending.Enqueue(a);
        }

        public void CmdCheckWhichPlayerTurnServer(int turn)
        {
            TurnsSeen.Add($"turn {turn}: {Snapshot(Rig)}");
            Queue(() => On(lm => lm.CheckWhichPlayerTurn(turn)));
        }

        public void CmdStartChanceTimer() => Queue(() =>
        {
            TimerRunning = true;
            TimeLeft = hub.TimeGiven;
            InputReceived = "no";
        });

        public void CmdChanceTaken() => Queue(() =>
        {
            TimerRunning = false;
            TimeLeft = hub.TimeGiven;
            InputReceived = "yes";
        });

        public void rollDiceOnline(int step, int fromPlayerId) => Queue(() =>
        {
            if (fromPlayerId == Index) hub.ToAll(lm => lm.BraodcastStepsOfDiceRolled(step, fromPlayerId, ""));
        });

        public void CmdWhichToMoveforAllClients(int tokenNumber, string keyword) =>
            Queue(() => hub.ToAll(lm => lm.WhichTokenToMoveforAllOtherClients(tokenNumber, keyword, Index)));

        public void CmdTellServerToMoveTokenFromRestPoint(string restPointName, string tokenName) =>
            Queue(() => hub.ToAll(lm => lm.TellServerToMoveTokenFromRestPoint(restPointName, tokenName, Index)));

    }

    /// <summary>Every token's place on a board, and the placements so far.</summary>
    public static string Snapshot(BoardRig rig)
    {
        var parts = new List<string>();
        for (var b = 1; b <= 4; b++)
            for (var n = 1; n <= 4; n++)
            {
                var t = rig.Token(b, n);
                parts.Add(Tavrolo.Game.Tests.Match.Support.SceneReading.Shown(rig.Lm, t));
            }
        return string.Join(",", parts);
    }
}
