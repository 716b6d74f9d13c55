using Tavrolo.Net;

namespace Tavrolo.Game.Net;

// The in-game relays: turn echo, the chance timer, dice, moves, rest points, chat and emoji.
public sealed partial class Player
{
    private static NetCall<int> cmdCheckWhichPlayerTurnServer = null!;
    private static NetCall<int> targetRpcCheckWhichPlayerTurnServer = null!;
    private static NetCall cmdStartChanceTimer = null!;
    private static NetCall cmdChanceTaken = null!;
    private static NetCall targetRpcForceTakeChance = null!;
    private static NetCall<int, int> cmdRollDiceOnsver = null!;
    private static NetCall<int, int, string> rpcBraodcastStepsOfDiceRolledOnserverToClients = null!;
    private static NetCall<int, string> cmdWhichToMoveforAllClients = null!;
    private static NetCall<int, string> rpcWhichToMoveforAllClients = null!;
    private static NetCall<string, string> cmdTellServerToMoveTokenFromRestPoint = null!;
    private static NetCall<string, string> rpcTellServerToMoveTokenFromRestPoint = null!;
    private static NetCall<string, int> cmdSendChatToServer = null!;
    private static NetCall<string, int> rpcChatRecieved = null!;
    private static NetCall<string, int> cmdSendEmojiToServer = null!;
    private static NetCall<string, int> rpcEmojiRecieved = null!;
    private static NetCall<int> cmdAwaitedTurn = null!;

    private static void DeclareRelays(NetCallTable<Player> t)
    {
        const int names = MaxPictureNameLength;
        cmdCheckWhichPlayerTurnServer = t.Call<int>("CmdCheckWhichPlayerTurnServer", CallKind.Command, static (p, a) => p.OnCmdCheckWhichPlayerTurnServer(a));
        targetRpcCheckWhichPlayerTurnServer = t.Call<int>("TargetRpcCheckWhichPlayerTurnServer", CallKind.Target, static (p, a) => p.OnTargetRpcCheckWhichPlayerTurnServer(a));
        cmdStartChanceTimer = t.Call("CmdStartChanceTimer", CallKind.Command, static p => p.OnCmdStartChanceTimer());
        cmdChanceTaken = t.Call("CmdChanceTaken", CallKind.Command, static p => p.OnCmdChanceTaken());
        targetRpcForceTakeChance = t.Call("TargetRpcForceTakeChance", CallKind.Target, static p => p.OnTargetRpcForceTakeChance());
        cmdRollDiceOnsver = t.Call<int, int>("CmdRollDiceOnsver", CallKind.Command, static (p, a, b) => p.OnCmdRollDiceOnsver(a, b));
        rpcBraodcastStepsOfDiceRolledOnserverToClients = t.Call<int, int, string>("RpcBraodcastStepsOfDiceRolledOnserverToClients", CallKind.Broadcast,
            static (p, a, b, c) => p.OnRpcBraodcastStepsOfDiceRolledOnserverToClients(a, b, c), 16 + 2 * Tavrolo.Rules.GameRules.MaxReRolls);
        cmdWhichToMoveforAllClients = t.Call<int, string>("CmdWhichToMoveforAllClients", CallKind.Command, static (p, a, b) => p.OnCmdWhichToMoveforAllClients(a, b), 16);
        rpcWhichToMoveforAllClients = t.Call<int, string>("RpcWhichToMoveforAllClients", CallKind.Broadcast, static (p, a, b) => p.OnRpcWhichToMoveforAllClients(a, b), 16);
        cmdTellServerToMoveTokenFromRestPoint = t.Call<string, string>("CmdTellServerToMoveTokenFromRestPoint", CallKind.Command,
            static (p, a, b) => p.OnCmdTellServerToMoveTokenFromRestPoint(a, b), names);
        rpcTellServerToMoveTokenFromRestPoint = t.Call<string, string>("RpcTellServerToMoveTokenFromRestPoint", CallKind.Broadcast,
            static (p, a, b) => p.OnRpcTellServerToMoveTokenFromRestPoint(a, b), names);
        cmdSendChatToServer = t.Call<string, int>("CmdSendChatToServer", CallKind.Command, static (p, a, b) => p.OnCmdSendChatToServer(a, b), names);
        rpcChatRecieved = t.Call<string, int>("RpcChatRecieved", CallKind.Broadcast, static (p, a, b) => p.OnRpcChatRecieved(a, b), names);
        cmdSendEmojiToServer = t.Call<string, int>("CmdSendEmojiToServer", CallKind.Command, static (p, a, b) => p.OnCmdSendEmojiToServer(a, b), names);
        rpcEmojiRecieved = t.Call<string, int>("RpcEmojiRecieved", CallKind.Broadcast, static (p, a, b) => p.OnRpcEmojiRecieved(a, b), names);
        cmdAwaitedTurn = t.Call<int>("CmdAwaitedTurn", CallKind.Command, static (p, a) => p.OnCmdAwaitedTurn(a));
    }

    // ---- the board's side: what it sends ---------------------------------------------------------------

    public int LocalPlayerIndex => playerIndex;

    /// <summary>
    /// Sends the turn this board has reached; the same number comes back through
    /// OnTargetRpcCheckWhichPlayerTurnServer and drives the board on.
    /// </summary>
    public void CheckWhichPlayerTurnServer(int turn) => CmdCheckWhichPlayerTurnServer(turn);
    public void StartChanceTimerOnServer() => CmdStartChanceTimer();
    /// <summary>
    /// FromPlayerId has to be this player's own seat, or the server refuses the roll and no client
    /// sees it.
    /// </summary>
    public void rollDiceOnline(int step, int FromPlayerId) => CmdRollDiceOnsver(step, FromPlayerId);
    /// <summary>
    /// The seat is added here because the server compares it with its own playerIndex before
    /// relaying; SendEmojis does the same.
    /// </summary>
    public void SendChat(string ChatSpriteName) => CmdSendChatToServer(ChatSpriteName, playerIndex);
    public void SendEmojis(string Btname) => CmdSendEmojiToServer(Btname, playerIndex);

    // ---- senders ---------------------------------------------------------------------------------------

    public void CmdCheckWhichPlayerTurnServer(int turn) => Send(cmdCheckWhichPlayerTurnServer, turn);
    public void TargetRpcCheckWhichPlayerTurnServer(int turn) => Send(targetRpcCheckWhichPlayerTurnServer, turn);
    public void CmdStartChanceTimer() => Send(cmdStartChanceTimer);
    public void CmdChanceTaken() => Send(cmdChanceTaken);
    public void TargetRpcForceTakeChance() => Send(targetRpcForceTakeChance);
    public void CmdRollDiceOnsver(int step, int FromPlayerId) => Send(cmdRollDiceOnsver, step, FromPlayerId);
    public void RpcBraodcastStepsOfDiceRolledOnserverToClients(int msg, int FromPlayerId, string draws) =>
        Send(rpcBraodcastStepsOfDiceRolledOnserverToClients, msg, FromPlayerId, draws);
    public void CmdWhichToMoveforAllClients(int tokennumber, string whereToMove) => Send(cmdWhichToMoveforAllClients, tokennumber, whereToMove);
    public void RpcWhichToMoveforAllClients(int tokennumber, string whereToMove) => Send(rpcWhichToMoveforAllClients, tokennumber, whereToMove);
    public void CmdTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName) => Send(cmdTellServerToMoveTokenFromRestPoint, Respointname, tokenName);
    public void RpcTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName) => Send(rpcTellServerToMoveTokenFromRestPoint, Respointname, tokenName);
    public void CmdSendChatToServer(string ChatSpriteName, int _playerIndexid) => Send(cmdSendChatToServer, ChatSpriteName, _playerIndexid);
    public void RpcChatRecieved(string ChatSpriteName, int _playerIndexid) => Send(rpcChatRecieved, ChatSpriteName, _playerIndexid);
    public void CmdSendEmojiToServer(string Btname, int _playerIndexid) => Send(cmdSendEmojiToServer, Btname, _playerIndexid);
    public void RpcEmojiRecieved(string Btname, int _playerIndexid) => Send(rpcEmojiRecieved, Btname, _playerIndexid);

    /// <summary>A board's word on whose turn it waits for. No board sends it any more, and the server takes no
    /// member's word against another: it is refused and counted.</summary>
    public void CmdAwaitedTurn(int turn) => Send(cmdAwaitedTurn, turn);

    // ---- server side -----------------------------------------------------------------------------------

    // The board's turn choice: it starts the turn's time on the server's clock when it is this player's own.
    private void OnCmdCheckWhichPlayerTurnServer(int turn)
    {
        RefereeOfMatch?.Claimed(playerIndex, turn);
        TargetRpcCheckWhichPlayerTurnServer(turn);
    }

    private void OnCmdAwaitedTurn(int turn) => Refuse("a word on another player's turn");

    /// <summary>Server side: drop this player's connection, as a lost connection would; the other members see him
    /// leave the game.</summary>
    public void RemoveFromServer(string reason)
    {
        departing = true;
        DropConnection(reason);
    }

    // The turn's time runs on the server's own clock, from the turn choice on, and only a roll or a move the rules
    // allow plays a turn: the board's word that it started or stopped its timer changes nothing.
    private void OnCmdStartChanceTimer() { }

    private void OnCmdChanceTaken() { }

    private void OnCmdRollDiceOnsver(int step, int FromPlayerId)
    {
        if (FromPlayerId != playerIndex)
        {
            Refuse("another player's index");
            return;
        }
        if (GameEndedOnTheWay) return;
        // The value a client names is never used: the request gets the server's die.
        if (RefereeOfMatch is not { } referee || !referee.RequestRoll(playerIndex))
        {
            if (!LateForPlayedTurn) Refuse("a roll the rules do not allow now");
        }
    }

    /// <summary>The match's game is over (a departure can end it while a member's request is on its way): what he
    /// asks for now is too late, not wrong, and changes nothing.</summary>
    private bool GameEndedOnTheWay => RefereeOfMatch is { State.GameOver: true };

    /// <summary>The server played this player's last turn, his time being up: a request of his that the rules
    /// refuse now is most likely one for that turn, sent before he heard of it. The referee refuses it and tells
    /// him, but it does not count against his connection as bad input.</summary>
    private bool LateForPlayedTurn => RefereeOfMatch is { } referee && referee.ForcedInARow(playerIndex) > 0;

    private void OnCmdWhichToMoveforAllClients(int tokennumber, string whereToMove)
    {
        if (GameEndedOnTheWay) return;
        if (RefereeOfMatch is not { } referee || !referee.Move(playerIndex, tokennumber, whereToMove ?? ""))
        {
            if (!LateForPlayedTurn) Refuse("a move the rules do not allow");
        }
    }

    private void OnCmdTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName)
    {
        if (GameEndedOnTheWay) return;
        if (RefereeOfMatch is not { } referee || !referee.RestPointMove(playerIndex, Respointname ?? "", tokenName ?? ""))
        {
            if (!LateForPlayedTurn) Refuse("a rest-point move the rules do not allow");
        }
    }

    private void OnCmdSendChatToServer(string ChatSpriteName, int _playerIndexid)
    {
        // A spectator says nothing to the players.
        if (_playerIndexid != playerIndex || Watching)
        {
            Refuse("another player's index");
            return;
        }
        RpcChatRecieved(ChatSpriteName, _playerIndexid);
    }

    private void OnCmdSendEmojiToServer(string Btname, int _playerIndexid)
    {
        // A spectator says nothing to the players.
        if (_playerIndexid != playerIndex || Watching)
        {
            Refuse("another player's index");
            return;
        }
        RpcEmojiRecieved(Btname, _playerIndexid);
    }

    // ---- client side -----------------------------------------------------------------------------------

    private IOnlineBoard? Board => OnlineSeams.Board(Engine) ?? localPlayerOfThisEngine?.boardToCome;

    /// <summary>
    /// Without a board on this client the answer is dropped; the other board handlers below behave
    /// the same way.
    /// </summary>
    private void OnTargetRpcCheckWhichPlayerTurnServer(int turn) => Board?.CheckWhichPlayerTurn(turn);

    /// <summary>
    /// A Target call runs on the client's own player object, so playerIndex is the seat whose turn
    /// is forced.
    /// </summary>
    private void OnTargetRpcForceTakeChance() => Board?.ForcerollDiceOnline(playerIndex);

    private void OnRpcBraodcastStepsOfDiceRolledOnserverToClients(int msg, int FromPlayerId, string draws) =>
        Board?.BraodcastStepsOfDiceRolled(msg, FromPlayerId, draws);

    // A broadcast runs on the copy of the sender's own player object: its seat names who moved.
    private void OnRpcWhichToMoveforAllClients(int tokennumber, string whereToMove) =>
        Board?.WhichTokenToMoveforAllOtherClients(tokennumber, whereToMove, playerIndex);

    /// <summary>
    /// The seat comes from the sender's object, as for an ordinary move, because the message
    /// carries just the two names.
    /// </summary>
    private void OnRpcTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName) =>
        Board?.TellServerToMoveTokenFromRestPoint(Respointname, tokenName, playerIndex);

    private void OnRpcChatRecieved(string ChatSpriteName, int _playerIndexid)
    {
        // With no local player in this engine the message is not shown. The seat passed on is the
        // sender's, so the chat screen can tell who spoke.
        if (localPlayerOfThisEngine is null) return;
        OnlineSeams.Chat(Engine)?.ShowChatMsg(ChatSpriteName, _playerIndexid);
    }

    private void OnRpcEmojiRecieved(string Btname, int _playerIndexid)
    {
        if (localPlayerOfThisEngine is null) return;
        OnlineSeams.Chat(Engine)?.ShowEmojiMsg(Btname, _playerIndexid);
    }

    /// <summary>
    /// Looked up through this object's own Engine on each use, so the answer follows the engine the
    /// copy belongs to.
    /// </summary>
    private Player? localPlayerOfThisEngine => LocalPlayerOf(Engine);
}
