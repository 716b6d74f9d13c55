/*
 * Plays one online match on several boards inside the test process, without a network. Each board
 * is a BoardRig on its own engine whose relay is a RelayHub client, so what one board commands
 * reaches the others through the hub. Step moves the boards by one frame and then pumps the hub,
 * and TouchLikeAPlayer supplies the taps that keep a match going.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>Two to four online boards of one match, each on its own engine, joined by a <see cref="RelayHub"/>.</summary>
public sealed class OnlineBoards : IDisposable
{
    public const float Frame = 1f / 60f;
    public RelayHub Hub { get; } = new();
    public List<RelayHub.Client> Clients { get; } = new();

    /// <summary>
    /// Every board gets its own seed, for example 12 and 13 for two players with the default 11.
    /// The boards are built with start off, and the Step at the end gives them their first frame
    /// together.
    /// </summary>
    public OnlineBoards(int players, float timeGiven = 20.5f, int seed = 11)
    {
        Hub.TimeGiven = timeGiven;
        var entries = Enumerable.Range(1, players).Select(i => (IOnlineLobbyEntry)new FixedLobbyEntry(i, $"player {i}")).ToList();
        for (var i = 1; i <= players; i++)
        {
            var client = Hub.Join(null, i);
            // The callback captures this copy, because a for loop's variable is shared by all its
            // rounds and would have moved on if read later.
            var index = i;
            client.Rig = new BoardRig("local", players, seed + i, configure: m => m.OnlineMode = true, beforeStart: parts =>
            {
                parts.LevelManager.onlineRelay = client;
                // Each board has its own list, though the entries in it are shared.
                parts.MultiplayerManager.uiplayers = new List<IOnlineLobbyEntry>(entries);
                parts.MultiplayerManager.OnlinePlayerIndex = index;
            }, start: false);
            Clients.Add(client);
        }
        Step();
    }

    /// <summary>
    /// Boards are numbered from 1, like the players.
    /// </summary>
    public BoardRig Board(int index) => Clients[index - 1].Rig;

    public void Step()
    {
        foreach (var c in Clients)
            if (!c.Left) c.Rig.Engine.Step(Frame);
        // Pumped after the boards have stepped, once per frame. Boards that have left are not
        // stepped any more, but Dispose still releases them.
        Hub.Pump(Frame);
    }

    public bool RunUntil(Func<bool> done, float seconds, Action? eachFrame = null)
    {
        // The condition is tested before each frame and once more at the end. A tap made in
        // eachFrame is there for the Step that follows it.
        for (var t = 0f; t < seconds; t += Frame)
        {
            if (done()) return true;
            eachFrame?.Invoke();
            Step();
        }
        return done();
    }

    /// <summary>What a player on board <paramref name="index"/> would touch now: the own die when it may roll, else
    /// the first token (or the rest point holding it) that is offered.</summary>
    public bool TouchLikeAPlayer(int index)
    {
        var rig = Board(index);
        var lm = rig.Lm;
        if (lm.GameOver) return false;
        using var scope = rig.Engine.Enter();
        if (lm.AllowDiceRoll && rig.Mm.PanelOfTurn(lm.MyOnlinePlayerId)?.Dice is { ActiveInHierarchy: true } die)
        {
            rig.Engine.Input.Tap(die);
            return true;
        }
        if (lm.whichPlayerTurn != lm.MyOnlinePlayerId || lm.playerhandler is not { } box) return false;
        foreach (var t in box.tokens)
        {
            if (!t.AllowUseThisToken) continue;
            // A token on a rest point is touched through that point. If no point is found, the
            // next offered token is tried.
            var target = t.IsOnRestPoint ? lm.RestPointHolding(t)?.SceneObject : t.SceneObject;
            if (target is null) continue;
            rig.Engine.Input.Tap(target);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Rig.Dispose();
    }
}
