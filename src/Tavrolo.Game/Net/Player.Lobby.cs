/*
 * Carries a player's lobby requests from his client to the server's MatchMaker registry, and the
 * answers back to his lobby screen. A client entry point sends a Cmd call, its OnCmd handler asks
 * the registry on the server, and a TargetRpc reply runs the client handler that stores the seat
 * and tells the Lobby. Server and client hold their own playerIndex and matchID; the client copies
 * his from the reply, and a playerIndex of -1 means no seat. VisibilityId follows the seat:
 * derived from the match ID on success, null once the match is closed. DeclareLobbyCalls must run
 * before a sender is used, because it fills the static call fields.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

// The lobby phase: hosting, joining, matchmaking, names and photos, the begin and the leave.
public sealed partial class Player
{
    /// <summary>
    /// The call handles are static, so all player objects share them; they stay null until
    /// DeclareLobbyCalls has filled them.
    /// </summary>
    private static NetCall<string, bool> cmdHostGame = null!;
    private static NetCall<bool, string, int> targetRpcHostGame = null!;
    private static NetCall<string> cmdJoinGame = null!;
    private static NetCall<string, string> cmdJoinGameByInvite = null!;
    private static NetCall<bool, string, int> targetRpcJoinGame = null!;
    private static NetCall cmdSearchOrHost = null!;
    private static NetCall<string> targetRpcSearchOrJoinGame = null!;
    private static NetCall cmdSearchGame = null!;
    private static NetCall<bool, string, int> targetRpcSearchGame = null!;
    private static NetCall targetAddMeToLobbyList = null!;
    private static NetCall cmdSyncronizeNameDP = null!;
    private static NetCall targetRpcUpdateNameAndDp = null!;
    private static NetCall<string, long> cmdSendingMsgtoServerToupdatenameAndPhotoId = null!;
    private static NetCall cmdSyncronizeNameDPInviteGame = null!;
    private static NetCall targetRpcUpdateNameAndDpInviteGame = null!;
    private static NetCall<string, long> cmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame = null!;
    private static NetCall cmdBeginGame = null!;
    private static NetCall targetRpcBeginGame = null!;
    private static NetCall cmdDisconnectGame = null!;
    private static NetCall rpcDisconnectGame = null!;
    private static NetCall targetRpcMatchClosed = null!;

    /// <summary>
    /// Ties each call's wire name to its direction and to the handler run at the far end. Command
    /// handlers run on the server, Target handlers on this player's own client, and the Broadcast
    /// one on clients. Where a call carries text, the last argument bounds its length.
    /// </summary>
    private static void DeclareLobbyCalls(NetCallTable<Player> t)
    {
        const int id = MatchIds.Length;
        cmdHostGame = t.Call<string, bool>("CmdHostGame", CallKind.Command, static (p, a, b) => p.OnCmdHostGame(a, b), id);
        targetRpcHostGame = t.Call<bool, string, int>("TargetRpcHostGame", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcHostGame(a, b, c), id);
        cmdJoinGame = t.Call<string>("CmdJoinGame", CallKind.Command, static (p, a) => p.OnCmdJoinGame(a), id);
        // One bound serves both strings, so it has to fit the name. The ID can therefore arrive
        // longer than a match ID, which ServerJoin deals with.
        cmdJoinGameByInvite = t.Call<string, string>("CmdJoinGameByInvite", CallKind.Command, static (p, a, b) => p.OnCmdJoinGameByInvite(a, b), MaxNameLength);
        targetRpcJoinGame = t.Call<bool, string, int>("TargetRpcJoinGame", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcJoinGame(a, b, c), id);
        cmdSearchOrHost = t.Call("CmdSearchOrHost", CallKind.Command, static p => p.OnCmdSearchOrHost());
        // The replies sent are "host" and "search", well within the 16 allowed.
        targetRpcSearchOrJoinGame = t.Call<string>("TargetRpcSearchOrJoinGame", CallKind.Target, static (p, a) => p.OnTargetRpcSearchOrJoinGame(a), 16);
        cmdSearchGame = t.Call("CmdSearchGame", CallKind.Command, static p => p.OnCmdSearchGame());
        targetRpcSearchGame = t.Call<bool, string, int>("TargetRpcSearchGame", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcSearchGame(a, b, c), id);
        targetAddMeToLobbyList = t.Call("TargetAddMeToLobbyList", CallKind.Target, static p => p.OnTargetAddMeToLobbyList());
        cmdSyncronizeNameDP = t.Call("CmdSyncronizeNameDP", CallKind.Command, static p => p.OnCmdSyncronizeNameDP());
        targetRpcUpdateNameAndDp = t.Call("TargetRpcUpdateNameAndDp", CallKind.Target, static p => p.OnTargetRpcUpdateNameAndDp());
        cmdSendingMsgtoServerToupdatenameAndPhotoId = t.Call<string, long>("CmdSendingMsgtoServerToupdatenameAndPhotoId", CallKind.Command,
            static (p, a, b) => p.OnCmdSendingMsgtoServerToupdatenameAndPhotoId(a, b), MaxNameLength);
        cmdSyncronizeNameDPInviteGame = t.Call("CmdSyncronizeNameDPInviteGame", CallKind.Command, static p => p.OnCmdSyncronizeNameDPInviteGame());
        targetRpcUpdateNameAndDpInviteGame = t.Call("TargetRpcUpdateNameAndDpInviteGame", CallKind.Target, static p => p.OnTargetRpcUpdateNameAndDpInviteGame());
        cmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame = t.Call<string, long>("CmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame", CallKind.Command, static (p, a, b) => p.OnCmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame(a, b), MaxNameLength);
        cmdBeginGame = t.Call("CmdBeginGame", CallKind.Command, static p => p.OnCmdBeginGame());
        targetRpcBeginGame = t.Call("TargetRpcBeginGame", CallKind.Target, static p => p.OnTargetRpcBeginGame());
        cmdDisconnectGame = t.Call("CmdDisconnectGame", CallKind.Command, static p => p.OnCmdDisconnectGame());
        rpcDisconnectGame = t.Call("RpcDisconnectGame", CallKind.Broadcast, static p => p.OnRpcDisconnectGame());
        targetRpcMatchClosed = t.Call("TargetRpcMatchClosed", CallKind.Target, static p => p.OnTargetRpcMatchClosed());
    }

    /// <summary>
    /// Looked up again at each use and null when there is no lobby, hence the null-conditional
    /// calls on it throughout.
    /// </summary>
    private IOnlineLobby? Lobby => OnlineSeams.Lobby(Engine);

    // ---- client entry points (on the local player) -----------------------------------------------------

    public void HostGame(bool publicMatch) => CmdHostGame(MatchMaker.GetRandomMatchID(), publicMatch);

    /// <summary>Join by a typed or received ID. An ID that cannot be one fails here, as a dead one would there.</summary>
    public void JoinGame(string _inputID)
    {
        // Answers at once, without a round trip, through the same JoinSuccess the server's reply
        // would reach. The server repeats the check in ServerJoin, where a wrong ID also counts
        // towards dropping the connection.
        if (!MatchIds.IsValid(_inputID))
        {
            Lobby?.JoinSuccess(false, _inputID);
            return;
        }
        CmdJoinGame(_inputID);
    }

    /// <summary>
    /// Same as JoinGame, but the registry is also given the name that came with the invitation.
    /// </summary>
    public void JoinGameByInvite(string _inputID, string _name)
    {
        if (!MatchIds.IsValid(_inputID))
        {
            Lobby?.JoinSuccess(false, _inputID);
            return;
        }
        // The call is declared with MaxNameLength as its text bound, so a longer name is cut here
        // to fit it.
        CmdJoinGameByInvite(_inputID, _name.Length > MaxNameLength ? _name[..MaxNameLength] : _name);
    }

    /// <summary>
    /// Only asks which way to go: the answer makes the lobby host or search, and no seat is given
    /// by this call itself.
    /// </summary>
    public void SearchOrHost() => CmdSearchOrHost();
    public void SearchGame() => CmdSearchGame();
    public void BeginGame() => CmdBeginGame();
    public void DisconnectGame() => CmdDisconnectGame();
    public void SyncronizeNameDP() => CmdSyncronizeNameDP();
    public void SyncronizeNameDPInviteGame() => CmdSyncronizeNameDPInviteGame();

    // ---- server entry points ---------------------------------------------------------------------------

    public void UpdateNameAndDp() => TargetRpcUpdateNameAndDp();
    /// <summary>
    /// Asks this player's client for his name and photo; the client answers with a command of its
    /// own, and that command's handler stores them here.
    /// </summary>
    public void UpdateNameAndDpInviteGame() => TargetRpcUpdateNameAndDpInviteGame();
    /// <summary>
    /// Makes this player's client hide its lobby and load the board scene.
    /// </summary>
    public void StartGame() => TargetRpcBeginGame();

    // ---- the calls: senders ----------------------------------------------------------------------------

    public void CmdHostGame(string _matchID, bool publicMatch) => Send(cmdHostGame, _matchID, publicMatch);
    public void TargetRpcHostGame(bool success, string _matchID, int _playerIndex) => Send(targetRpcHostGame, success, _matchID, _playerIndex);
    public void CmdJoinGame(string _matchID) => Send(cmdJoinGame, _matchID);
    public void CmdJoinGameByInvite(string _matchID, string _name) => Send(cmdJoinGameByInvite, _matchID, _name);
    public void TargetRpcJoinGame(bool success, string _matchID, int _playerIndex) => Send(targetRpcJoinGame, success, _matchID, _playerIndex);
    public void CmdSearchOrHost() => Send(cmdSearchOrHost);
    public void TargetRpcSearchOrJoinGame(string msg) => Send(targetRpcSearchOrJoinGame, msg);
    public void CmdSearchGame() => Send(cmdSearchGame);
    public void TargetRpcSearchGame(bool success, string _matchID, int _playerIndex) => Send(targetRpcSearchGame, success, _matchID, _playerIndex);
    public void TargetAddMeToLobbyList() => Send(targetAddMeToLobbyList);
    public void CmdSyncronizeNameDP() => Send(cmdSyncronizeNameDP);
    public void TargetRpcUpdateNameAndDp() => Send(targetRpcUpdateNameAndDp);
    public void CmdSendingMsgtoServerToupdatenameAndPhotoId(string nickNameVarr, long photoIdvarr) =>
        Send(cmdSendingMsgtoServerToupdatenameAndPhotoId, nickNameVarr, photoIdvarr);
    public void CmdSyncronizeNameDPInviteGame() => Send(cmdSyncronizeNameDPInviteGame);
    public void TargetRpcUpdateNameAndDpInviteGame() => Send(targetRpcUpdateNameAndDpInviteGame);
    public void CmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame(string nickNameVarr, long photoIdvarr) =>
        Send(cmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame, nickNameVarr, photoIdvarr);
    public void CmdBeginGame() => Send(cmdBeginGame);
    public void TargetRpcBeginGame() => Send(targetRpcBeginGame);
    public void CmdDisconnectGame() => Send(cmdDisconnectGame);
    public void RpcDisconnectGame() => Send(rpcDisconnectGame);
    public void TargetRpcMatchClosed() => Send(targetRpcMatchClosed);

    // ---- the calls: server side ------------------------------------------------------------------------

    /// <summary>Server side: a member of a live match asks to host, join or search another. He is refused, and
    /// his seat and match ID stay as they are (his leave must find the match he is in).</summary>
    private bool RefusedAsMember()
    {
        // Without a registry nobody is a member, so the caller goes on and fails at its own
        // registry test instead.
        if (MatchMaker.instance is not { } registry || !registry.InAnotherMatch(this)) return false;
        Refuse("already in a match");
        return true;
    }

    /// <summary>Server side: the live match this player is a member of, or null.</summary>
    private Match? OwnMatch => MatchMaker.instance?.MatchOf(this);

    private void OnCmdHostGame(string _matchID, bool publicMatch)
    {
        // Must come before matchID is overwritten below, or a member would lose the ID of the
        // match he sits in.
        if (RefusedAsMember())
        {
            TargetRpcHostGame(false, _matchID, -1);
            return;
        }
        matchID = _matchID;
        if (!MatchIds.IsValid(_matchID))
        {
            Refuse("bad match ID");
            TargetRpcHostGame(false, _matchID, -1);
            return;
        }
        // The registry has the last word: a well-formed ID can still be turned down, and then the
        // reply carries index -1.
        if (MatchMaker.instance is { } registry && registry.HostGame(_matchID, this, publicMatch, out var index))
        {
            playerIndex = index;
            // Hosting, joining and searching all derive the identifier from the match ID, so
            // members of one match end up with the same one.
            VisibilityId = _matchID.ToGuid();
            TargetRpcHostGame(true, _matchID, index);
        }
        else
        {
            playerIndex = -1;
            TargetRpcHostGame(false, _matchID, -1);
        }
    }

    private void OnCmdJoinGame(string _matchID) => ServerJoin(_matchID, null);

    private void OnCmdJoinGameByInvite(string _matchID, string _name) => ServerJoin(_matchID, _name);

    /// <summary>
    /// Shared by both ways of joining; a null name means a plain join, anything else an invitation.
    /// </summary>
    private void ServerJoin(string _matchID, string? name)
    {
        // The invitation's ID arrives with the name's bound: a longer one is refused without being kept.
        if (_matchID.Length > MatchIds.Length) _matchID = "";
        // Comes before matchID is replaced, for the same reason as in OnCmdHostGame, and before
        // the ID is judged, so a member's request never counts as a wrong ID.
        if (RefusedAsMember())
        {
            TargetRpcJoinGame(false, _matchID, -1);
            return;
        }
        matchID = _matchID;
        var joined = false;
        var index = -1;
        var registry = MatchMaker.instance;
        // Wrong means malformed or naming no live match; with no registry the comparison with true
        // also fails, so the ID is wrong too. A live match that turns the player away is not a
        // wrong ID and costs him nothing.
        var wrong = !MatchIds.IsValid(_matchID) || registry?.IsLive(_matchID) != true;
        if (!wrong && registry is not null)
            joined = name is null ? registry.JoinGame(_matchID, this, out index) : registry.JoinGameByInvting(_matchID, this, out index, name);
        // The index the registry hands out is used only on success; a failed join leaves -1
        // whatever it holds.
        playerIndex = joined ? index : -1;
        if (joined) VisibilityId = _matchID.ToGuid();
        TargetRpcJoinGame(joined, _matchID, joined ? index : -1);
        // Comes after the reply, because the count may drop the connection.
        if (wrong) WrongMatchId();
    }

    /// <summary>Wrong match IDs a connection may send within <see cref="WrongIdWindowSeconds"/>; the last of them
    /// drops it. An ID names a friends' match: guessing must cost something.</summary>
    public const int WrongIdsAllowed = 5;
    /// <summary>
    /// Length of the sliding window, in seconds of the server's clock.
    /// </summary>
    public const double WrongIdWindowSeconds = 60;

    /// <summary>
    /// Times of this player's recent wrong IDs, oldest in front, so expired ones can be taken off
    /// the front.
    /// </summary>
    private readonly Queue<double> wrongIds = new();

    /// <summary>
    /// Keeps a sliding window, not fixed minutes. Wrong IDs at 0, 10, 20, 30 and 59 seconds make
    /// five in the queue and drop the connection. If the fifth comes at 60, the one at 0 is exactly
    /// 60 old and is removed first, so four remain and he stays.
    /// </summary>
    private void WrongMatchId()
    {
        if (!IsServer) return;
        Refuse("wrong match ID");
        var now = Clock.Time;
        while (wrongIds.Count > 0 && now - wrongIds.Peek() >= WrongIdWindowSeconds) wrongIds.Dequeue();
        // Added after the old ones are removed, so the count below includes the present one.
        wrongIds.Enqueue(now);
        if (wrongIds.Count < WrongIdsAllowed) return;
        wrongIds.Clear();
        if (MatchMaker.instance is { } registry) registry.disconnectedForWrongIds++;
        Log.Warn($"Dropped a connection after {WrongIdsAllowed} wrong match IDs within {WrongIdWindowSeconds:0} seconds.");
        // Set before the connection is dropped, so that code run by the drop already sees him as
        // leaving.
        departing = true;
        DropConnection("too many wrong match IDs");
    }

    /// <summary>Server side: the match this player was in is gone (its host left before the begin): he is in no
    /// match any more, sees nobody, and his client is told.</summary>
    public void MatchClosed()
    {
        // Only the seat, the match and the visibility are reset; matchID keeps its last value, so
        // it alone does not show that he is in a match.
        playerIndex = -1;
        currentMatch = null;
        // No identifier: he sees nobody (the empty ID's would show him every other player who left a match).
        VisibilityId = null;
        TargetRpcMatchClosed();
    }

    private void OnCmdSearchOrHost()
    {
        // A player who has chosen no rules is matched under Classic. Any answer but "search",
        // including the "nomatch" used when there is no registry, becomes "host", so the client
        // always gets one of two words.
        var answer = MatchMaker.instance?.CheckToJoin(chosenRules ?? MatchRules.Classic) ?? "nomatch";
        TargetRpcSearchOrJoinGame(answer == "search" ? "search" : "host");
    }

    private void OnCmdSearchGame()
    {
        if (RefusedAsMember())
        {
            TargetRpcSearchGame(false, "", -1);
            return;
        }
        // Here the registry picks the match, so matchID is taken from its answer and only on
        // success.
        if (MatchMaker.instance is { } registry && registry.SearchGame(this, out var index, out var id))
        {
            playerIndex = index;
            matchID = id;
            VisibilityId = id.ToGuid();
            TargetRpcSearchGame(true, id, index);
        }
        else
        {
            playerIndex = -1;
            TargetRpcSearchGame(false, "", -1);
        }
    }

    // The name exchanges reach the match the sender is a member of, not one his ID merely names.
    private void OnCmdSyncronizeNameDP()
    {
        // Starts the name exchange for the whole match; a sender who is in no match is ignored
        // without a refusal.
        if (OwnMatch is { } m) MatchMaker.instance?.synchronizeNameAndDp(m.matchID);
    }

    /// <summary>
    /// Last step of the exchange: the client's answer is stored on the server's copy of this
    /// player.
    /// </summary>
    private void OnCmdSendingMsgtoServerToupdatenameAndPhotoId(string nickNameVarr, long photoIdvarr)
    {
        PhotoId = photoIdvarr;
        Nickname = nickNameVarr;
    }

    private void OnCmdSyncronizeNameDPInviteGame()
    {
        if (OwnMatch is { } m) MatchMaker.instance?.synchronizeNameAndDpInviteGame(m.matchID);
    }

    private void OnCmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame(string nickNameVarr, long photoIdvarr)
    {
        // Unlike the plain exchange, both values are reset before the new ones are written.
        PhotoId = 0;
        Nickname = "";
        PhotoId = photoIdvarr;
        Nickname = nickNameVarr;
    }

    private void OnCmdBeginGame()
    {
        // A refusal is given only when the registry says no; without a registry the request is
        // dropped silently.
        if (MatchMaker.instance is { } registry && !registry.BeginGameOf(this)) Refuse("begin refused");
    }

    private void OnCmdDisconnectGame()
    {
        // Set first, so that ServerDisconnect runs with the player already marked as leaving.
        departing = true;
        ServerDisconnect();
    }

    // ---- the calls: client side ------------------------------------------------------------------------

    private void StoreReply(string _matchID, int _playerIndex)
    {
        // Used for failures as well: the index is then -1 while matchID takes the ID echoed in the
        // reply, or an empty one after a failed search. Test the index, not the ID, to see whether
        // he has a seat.
        playerIndex = _playerIndex;
        matchID = _matchID;
    }

    private void OnTargetRpcHostGame(bool success, string _matchID, int _playerIndex)
    {
        StoreReply(_matchID, _playerIndex);
        Lobby?.HostSuccess(success, _matchID);
    }

    private void OnTargetRpcJoinGame(bool success, string _matchID, int _playerIndex)
    {
        StoreReply(_matchID, _playerIndex);
        Lobby?.JoinSuccess(success, _matchID);
    }

    private void OnTargetRpcSearchOrJoinGame(string msg)
    {
        // Other words are ignored, leaving the lobby as it is.
        switch (msg)
        {
            case "host": Lobby?.HostPublic(); break;
            case "search": Lobby?.SearchGame(); break;
        }
    }

    private void OnTargetRpcSearchGame(bool success, string _matchID, int _playerIndex)
    {
        StoreReply(_matchID, _playerIndex);
        Lobby?.SearchGameSuccess(success, _matchID);
    }

    private void OnTargetAddMeToLobbyList()
    {
        // Both the shown values and the nickNameVar and photoIdvar copies are filled; the copies
        // are what later name requests send to the server. With no lobby or no user info they
        // become an empty name and photo 0.
        Nickname = Lobby?.MyNameText ?? "";
        nickNameVar = Nickname;
        PhotoId = UserInfo.instance?.BothPhotoId ?? 0;
        photoIdvar = PhotoId;
    }

    /// <summary>
    /// Answers the server's request with the values OnTargetAddMeToLobbyList kept, so a request
    /// arriving before it has run sends whatever the two fields held.
    /// </summary>
    private void OnTargetRpcUpdateNameAndDp() => CmdSendingMsgtoServerToupdatenameAndPhotoId(nickNameVar, photoIdvar);

    private void OnTargetRpcUpdateNameAndDpInviteGame() => CmdSendingMsgtoServerToupdatenameAndPhotoIdInviteGame(nickNameVar, photoIdvar);

    private void OnTargetRpcBeginGame()
    {
        // The board is loaded additively, so the scenes already open stay loaded; that is why the
        // lobby and menu are told to make way first.
        Lobby?.HideForBeginGame();
        MenuScreenHandler.instance?.OnBeginMatch();
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    private void OnRpcDisconnectGame() => ClientDisconnect();

    private void OnTargetRpcMatchClosed()
    {
        // The server has already cleared the seat on its side; this brings the client's copy in
        // line before the lobby reacts.
        playerIndex = -1;
        Lobby?.MatchClosed();
    }
}
