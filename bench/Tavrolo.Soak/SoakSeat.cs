using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Soak;

/// <summary>A log that keeps counts and the last few lines only: a soak writes far too much to keep it all.</summary>
public sealed class TailLog : ILogSink
{
    private readonly Queue<string> tail = new();
    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    public List<string> ErrorLines { get; } = new();

    public void Write(LogLevel level, string line)
    {
        lock (tail)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                if (ErrorLines.Count < 5) ErrorLines.Add(line);
            }
            else if (level == LogLevel.Warning) Warnings++;
            tail.Enqueue($"{level}: {line}");
            while (tail.Count > 20) tail.Dequeue();
        }
    }

    public string Tail() { lock (tail) return string.Join("\n", tail); }
}

/// <summary>
/// One seat of a soak game: a client engine with its own connection to the game server, whose board scene is
/// loaded when the match begins. Its own turns are played at once by the board's computer player, as a quick player
/// would; a turn it does not hear of in time (a deaf seat) is played by the server.
/// </summary>
public sealed class SoakSeat : IDisposable
{
    /// <param name="transport">The seat's transport; hand-polled LiteNetLib when none is given.</param>
    public SoakSeat(int seed, int port, int players, float frameSpeedUp, ITransport? transport = null)
    {
        Players = players;
        Engine = HeadlessServices.CreateEngine(seed);
        Engine.Log.Sink = Log;
        Engine.Services.Set(new GameStartOptions { GameServer = new GameServerEndpoint("127.0.0.1", port) });
        using var scope = Engine.Enter();
        Engine.Scenes.Register(BuildIndex.Board, "board", s =>
        {
            var parts = BoardScene.BuildParts(s);
            SetUpBoard(parts, frameSpeedUp);
            Parts = parts;
        });
        // A seat that leaves goes back to a menu; the soak has no use for its screens.
        Engine.Scenes.Register(BuildIndex.Menu, "menu", _ => new SceneObject("MenuStandIn"));
        var menu = new SceneObject("Menu").AddComponent<MenuScreenHandler>();
        menu.OnlineMode = true;
        menu.FriendOnlineMode = true;
        Manager = new SceneObject(MenuSceneNetwork.ObjectName).AddComponent<GameNetworkManager>();
        // The soak polls every connection itself, every frame and while the network settles.
        Manager.Transport = transport ?? new LiteNetTransport { HandPolled = true };
        Manager.StartClient();
    }

    public int Players { get; }
    public Engine Engine { get; }
    public TailLog Log { get; } = new();
    public GameNetworkManager Manager { get; }
    public BoardParts? Parts { get; private set; }
    public LevelManager? Lm => Parts?.LevelManager is { IsDestroyed: false } lm ? lm : null;
    public Player? Local => Player.LocalPlayerOf(Engine);
    public bool Left { get; set; }

    /// <summary>While deaf the seat's network manager is off: its clock runs, nothing arrives.</summary>
    public bool Deaf { get; set; }

    /// <summary>The pause after every move, the same on every seat of a game.</summary>
    public float ChanceDelay { get; init; } = BoardTimings.ChanceDelay;

    /// <summary>The seat plays its own turns (otherwise the server plays every one of them when its time is up).</summary>
    public bool PlaysOwnTurns { get; set; } = true;

    /// <summary>Turns of this seat's player that the server played, as the board was told.</summary>
    public int ForcedTurns => Lm?.ForcedTurnsPlayed ?? 0;

    /// <summary>The server removed this seat's player as idle.</summary>
    public bool KickedForIdle => Lm is { RemovedAsIdle: true };

    public int Moves { get; private set; }
    public int Checkpoints => Lm?.CheckpointCount ?? 0;
    public Action<int, int>? DieAccepted;
    public Action<int>? DieDrawn;

    private void SetUpBoard(BoardParts parts, float speedUp)
    {
        var me = Local;
        var index = me?.playerIndex ?? 0;
        var entries = Enumerable.Range(1, Players).Select(i => (IOnlineLobbyEntry)new SeatEntry(i)).ToList();
        parts.MultiplayerManager.uiplayers = entries;
        parts.MultiplayerManager.OnlinePlayerIndex = index;
        var lm = parts.LevelManager;
        // Headless boards need not animate in real time: tokens walk faster, the rules are the same.
        lm.ChanceDelay = ChanceDelay;
        lm.TokenMoveSpeed *= speedUp;
        lm.DeadTokenGoingBackToSpawnPointMoveSpeed *= speedUp;
        lm.DieValueAccepted += (v, r) => DieAccepted?.Invoke(v, r);
        lm.DieDrawn += v => DieDrawn?.Invoke(v);
        lm.Checkpoint += c => { if (c.Kind == CheckpointKind.Move) Moves++; };
        parts.LevelManager.SceneObject.AddComponent<OwnTurnPlayer>().Seat = this;
    }

    /// <summary>Rolls as soon as the board lets its own player roll, with the computer player to choose the move.</summary>
    private sealed class OwnTurnPlayer : Component
    {
        public SoakSeat? Seat;

        protected override void Update()
        {
            if (Seat is not { PlaysOwnTurns: true } || Seat.Lm is not { } lm || !lm.AllowDiceRoll || lm.playerhandler is not { } box) return;
            if (lm.whichPlayerTurn != lm.MyOnlinePlayerId) return;
            box.bot.chancetaken = false;
            box.bot.Enabled = true;
            lm.rollDiceOnline();
        }
    }

    /// <summary>Send a chat picture or an emoji of this board's chat panel.</summary>
    public void Chat(int pick, bool emoji)
    {
        if (Local is not { } me || Engine.FindFirst<ChatControler>() is not { } chat) return;
        var list = emoji ? chat.EmojisSprites : chat.ChatSprites;
        if (list.Count == 0) return;
        var name = list[pick % list.Count].Name;
        using var scope = Engine.Enter();
        if (emoji) me.SendEmojis(name);
        else me.SendChat(name);
    }

    /// <summary>The seat's connection drops (a window killed, a network gone): nothing is said to the server.</summary>
    public void Drop()
    {
        Left = true;
        using var scope = Engine.Enter();
        Manager.StopClient();
    }

    public void Leave()
    {
        Left = true;
        using var scope = Engine.Enter();
        // A player who leaves says so, as the board's leave does: his seat is not held for a return.
        Local?.LeaveForGood();
        Manager.StopClient();
    }

    public void Dispose()
    {
        if (!Engine.IsDisposed) Engine.Dispose();
    }

    private sealed record SeatEntry(int PlayerIndex) : IOnlineLobbyEntry
    {
        public long PhotoId => 0;
        public Picture? EntryPhoto => null;
        public string EntryName => $"seat {PlayerIndex}";
    }
}
