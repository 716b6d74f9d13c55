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

    public void CheckWhichPlayerTurnServer(int turn) => CmdCheckWhichPlayerTurnServer(turn);
    public void StartChanceTimerOnServer() => CmdStartChanceTimer();
    public void rollDiceOnline(int step, int FromPlayerId) => CmdRollDiceOnsver(step, FromPlayerId);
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

    /// <summary>A board's answer to a forced turn that is not its own: the turn it waits for.</summary>
    public void CmdAwaitedTurn(int turn) => Send(cmdAwaitedTurn, turn);

    // ---- server side -----------------------------------------------------------------------------------

    private void OnCmdCheckWhichPlayerTurnServer(int turn)
    {
        TurnWatchOfMatch?.Claimed(playerIndex, turn, Clock.Time);
        TargetRpcCheckWhichPlayerTurnServer(turn);
    }

    private void OnCmdAwaitedTurn(int turn) => TurnWatchOfMatch?.Answered(playerIndex, turn);

    /// <summary>Server side: the watch of the begun match this player is a member of, or null.</summary>
    private TurnWatch? TurnWatchOfMatch =>
        currentMatch is { inMatch: true, turnWatch: { } watch } m && m.matchID == matchID && m.players.Contains(this) ? watch : null;

    /// <summary>This player rolled or moved: the match no longer waits for him at this point of his turn.</summary>
    private void Acted(bool roll) => TurnWatchOfMatch?.Acted(playerIndex, roll, Clock.Time);

    /// <summary>Server side: drop this player's connection, as a lost connection would; the other members see him
    /// leave the game.</summary>
    public void RemoveFromServer(string reason) => DropConnection(reason);

    private void OnCmdStartChanceTimer()
    {
        time = timeGiven;
        starttimer = true;
        InputReceived = "no";
    }

    private void OnCmdChanceTaken()
    {
        starttimer = false;
        time = timeGiven;
        InputReceived = "yes";
    }

    private void OnCmdRollDiceOnsver(int step, int FromPlayerId)
    {
        if (FromPlayerId != playerIndex)
        {
            Refuse("another player's index");
            return;
        }
        // The value a client names is never used: the request gets the server's die.
        if (RefereeOfMatch is not { } referee || !referee.RequestRoll(playerIndex))
        {
            Refuse("a roll the rules do not allow now");
            return;
        }
        Acted(roll: true);
    }

    private void OnCmdWhichToMoveforAllClients(int tokennumber, string whereToMove)
    {
        if (RefereeOfMatch is not { } referee || !referee.Move(playerIndex, tokennumber, whereToMove ?? ""))
        {
            Refuse("a move the rules do not allow");
            return;
        }
        Acted(roll: false);
    }

    private void OnCmdTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName)
    {
        if (RefereeOfMatch is not { } referee || !referee.RestPointMove(playerIndex, Respointname ?? "", tokenName ?? ""))
        {
            Refuse("a rest-point move the rules do not allow");
            return;
        }
        Acted(roll: false);
    }

    private void OnCmdSendChatToServer(string ChatSpriteName, int _playerIndexid)
    {
        if (_playerIndexid != playerIndex)
        {
            Refuse("another player's index");
            return;
        }
        RpcChatRecieved(ChatSpriteName, _playerIndexid);
    }

    private void OnCmdSendEmojiToServer(string Btname, int _playerIndexid)
    {
        if (_playerIndexid != playerIndex)
        {
            Refuse("another player's index");
            return;
        }
        RpcEmojiRecieved(Btname, _playerIndexid);
    }

    /// <summary>The chance timer, on the server, once a frame.</summary>
    protected override void Update()
    {
        if (!IsServer || !starttimer) return;
        time -= Clock.DeltaTime;
        if (time > 0) return;
        switch (InputReceived)
        {
            case "no":
                TargetRpcForceTakeChance();
                break;
            case "yes":
                InputReceived = "";
                break;
        }
        starttimer = false;
        time = timeGiven;
    }

    // ---- client side -----------------------------------------------------------------------------------

    private IOnlineBoard? Board => OnlineSeams.Board(Engine);

    private void OnTargetRpcCheckWhichPlayerTurnServer(int turn) => Board?.CheckWhichPlayerTurn(turn);

    private void OnTargetRpcForceTakeChance() => Board?.ForcerollDiceOnline(playerIndex);

    private void OnRpcBraodcastStepsOfDiceRolledOnserverToClients(int msg, int FromPlayerId, string draws) =>
        Board?.BraodcastStepsOfDiceRolled(msg, FromPlayerId, draws);

    // A broadcast runs on the copy of the sender's own player object: its seat names who moved.
    private void OnRpcWhichToMoveforAllClients(int tokennumber, string whereToMove) =>
        Board?.WhichTokenToMoveforAllOtherClients(tokennumber, whereToMove, playerIndex);

    private void OnRpcTellServerToMoveTokenFromRestPoint(string Respointname, string tokenName) =>
        Board?.TellServerToMoveTokenFromRestPoint(Respointname, tokenName, playerIndex);

    private void OnRpcChatRecieved(string ChatSpriteName, int _playerIndexid)
    {
        if (localPlayerOfThisEngine is null) return;
        OnlineSeams.Chat(Engine)?.ShowChatMsg(ChatSpriteName, _playerIndexid);
    }

    private void OnRpcEmojiRecieved(string Btname, int _playerIndexid)
    {
        if (localPlayerOfThisEngine is null) return;
        OnlineSeams.Chat(Engine)?.ShowEmojiMsg(Btname, _playerIndexid);
    }

    private Player? localPlayerOfThisEngine => LocalPlayerOf(Engine);
}
