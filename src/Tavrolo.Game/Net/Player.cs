using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// The networked player object: the server makes one for every connected client, and each client holds the
/// copies of its own match's players. Every call between a client and the server goes through it. A public
/// method named after a call sends it; the handler that runs on the receiving side is named after the call with
/// "On" in front.
/// </summary>
public sealed partial class Player : NetBehaviour, IOnlineTurnRelay, IChatSender
{
    public const int MaxNameLength = 64;
    public const int MaxPictureNameLength = 64;

    /// <summary>The name this client publishes, captured on <see cref="TargetAddMeToLobbyList"/>.</summary>
    public string nickNameVar = "";

    public long photoIdvar;

    /// <summary>This player's entry in the local lobby; only for the other players' objects.</summary>
    public SceneObject? UiOnPlayer;

    private ILobbyPlayerEntry? lobbyEntry;

    private SyncField<string> matchIDField = null!;
    private SyncField<int> playerIndexField = null!;
    private SyncField<string> nicknameField = null!;
    private SyncField<long> photoIdField = null!;
    private SyncField<Match?> currentMatchField = null!;

    /// <summary>This client's own player in the engine whose frame runs.</summary>
    public static Player? localPlayer => Engine.CurrentOrNull is { } engine ? LocalPlayerOf(engine) : null;

    public static Player? LocalPlayerOf(Engine engine) => engine.Instance<Player>() is { IsDestroyed: false } p ? p : null;

    // ---- synchronised fields, in their numbered order ----------------------------------------------------

    public string matchID { get => matchIDField.Value; set => matchIDField.Value = value; }
    public int playerIndex { get => playerIndexField.Value; set => playerIndexField.Value = value; }
    public string Nickname { get => nicknameField.Value; set => nicknameField.Value = value; }
    public long PhotoId { get => photoIdField.Value; set => photoIdField.Value = value; }
    public Match? currentMatch { get => currentMatchField.Value; set => currentMatchField.Value = value; }

    protected override void DeclareFields(NetFields s)
    {
        matchIDField = s.Field("matchID", "", maxText: MatchIds.Length);
        playerIndexField = s.Field("playerIndex", 0);
        nicknameField = s.Field("Nickname", "", OnplayerNameChanged, MaxNameLength);
        photoIdField = s.Field("PhotoId", 0L, OnPhotoIdChanged);
        currentMatchField = s.Field<Match?>("currentMatch", null, MatchWire.Instance);
    }

    // ---- calls, in their numbered order: one table for every player ----------------------------------------

    private static readonly NetCallTable<Player> calls;

    // Runs after the call fields' initializers, in whichever file they are.
    static Player() => calls = NetCallTable<Player>.Declare(t =>
    {
        DeclareLobbyCalls(t);
        DeclareRelays(t);
        DeclareDepartureCalls(t);
        DeclareLockstep(t);
        DeclareRefereeCalls(t);
        DeclareRejoinCalls(t);
        DeclareRulesCalls(t);
        DeclareComputerCalls(t);
    });

    protected override NetCallTable CallTable => calls;

    // ---- connection events -----------------------------------------------------------------------------

    public override void OnStartLocalPlayer() => Engine.SetInstance(this);

    public override void OnStartClient()
    {
        if (IsOwned) return;
        lobbyEntry = OnlineSeams.Lobby(Engine)?.SpawnPlayerUIPrefab(this);
        UiOnPlayer = lobbyEntry?.SceneObject;
    }

    public override void OnStopClient()
    {
        ClientDisconnect();
        if (!IsOwned) Board?.OnDisconnectingOfPlayers(playerIndex, PhotoId);
        if (Engine.Instance<Player>() == this) Engine.SetInstance<Player>(null);
    }

    public override void OnStopServer() => ServerDisconnect(dropped: !departing);

    /// <summary>Remove this player's lobby entry, if it has one, and re-lay the lobby.</summary>
    public void ClientDisconnect()
    {
        if (UiOnPlayer is { } entry)
        {
            entry.Destroy();
            UiOnPlayer = null;
            lobbyEntry = null;
        }
        OnlineSeams.Lobby(Engine)?.ManagePlayersUiInUIPlayerParent();
    }

    /// <summary>This player leaves its match (a dropped connection or a leave command).</summary>
    public void ServerDisconnect(bool dropped = false)
    {
        if (Watching)
        {
            MatchMaker.instance?.SpectatorLeft(this);
            VisibilityId = null;
            return;
        }
        // A dropped connection in a running game: the seat is held for his return, nobody has left yet.
        if (dropped && MatchMaker.instance?.TryHoldSeat(this) == true)
        {
            VisibilityId = "".ToGuid();
            return;
        }
        ReportDeparture();
        // The match he is a member of; his ID may name another that refused him.
        MatchMaker.instance?.PlayerDisconnected(this, MatchMaker.instance.MatchOf(this)?.matchID ?? matchID);
        if (Engine.Scenes.Active.BuildIndex != 0) RpcDisconnectGame();
        VisibilityId = "".ToGuid();
    }

    private void OnplayerNameChanged(string oldcount, string newCount)
    {
        if (UiOnPlayer is not null) lobbyEntry?.setNickName(newCount);
    }

    private void OnPhotoIdChanged(long oldcount, long newCount)
    {
        if (UiOnPlayer is not null) lobbyEntry?.setDp(newCount);
    }

    /// <summary>Counts a value the network layer carried but the game refuses (a bad ID, another's index).</summary>
    private void Refuse(string reason) => RefuseInput(reason);

    protected override void OnDestroy()
    {
        if (Engine.Instance<Player>() == this) Engine.SetInstance<Player>(null);
    }
}
