using Tavrolo.Net;

namespace Tavrolo.Game.Net;

// The in-game relays: turn echo, the chance timer, dice, moves, rest points, chat and emoji.
public sealed partial class Player
{
    private NetCall<int> cmdCheckWhichPlayerTurnServer = null!;
    private NetCall<int> targetRpcCheckWhichPlayerTurnServer = null!;
    private NetCall cmdStartChanceTimer = null!;
    private NetCall cmdChanceTaken = null!;
    private NetCall targetRpcForceTakeChance = null!;
    private NetCall<int, int> cmdRollDiceOnsver = null!;
    private NetCall<int, int, string> rpcBraodcastStepsOfDiceRolledOnserverToClients = null!;
    private NetCall<int, string> cmdWhichToMoveforAllClients = null!;
    private NetCall<int, string> rpcWhichToMoveforAllClients = null!;
    private NetCall<string, string> cmdTellServerToMoveTokenFromRestPoint = null!;
    private NetCall<string, string> rpcTellServerToMoveTokenFromRestPoint = null!;
    private NetCall<string, int> cmdSendChatToServer = null!;
    private NetCall<string, int> rpcChatRecieved = null!;
    private NetCall<string, int> cmdSendEmojiToServer = null!;
    private NetCall<string, int> rpcEmojiRecieved = null!;
    private NetCall<int> cmdAwaitedTurn = null!;

    private void DeclareRelays(NetSchema s)
    {
        const int names = MaxPictureNameLength;
        cmdCheckWhichPlayerTurnServer = s.Call<int>("CmdCheckWhichPlayerTurnServer", CallKind.Command, OnCmdCheckWhichPlayerTurnServer);
        targetRpcCheckWhichPlayerTurnServer = s.Call<int>("TargetRpcCheckWhichPlayerTurnServer", CallKind.Target, OnTargetRpcCheckWhichPlayerTurnServer);
        cmdStartChanceTimer = s.Call("CmdStartChanceTimer", CallKind.Command, OnCmdStartChanceTimer);
        cmdChanceTaken = s.Call("CmdChanceTaken", CallKind.Command, OnCmdChanceTaken);
        targetRpcForceTakeChance = s.Call("TargetRpcForceTakeChance", CallKind.Target, OnTargetRpcForceTakeChance);
        cmdRollDiceOnsver = s.Call<int, int>("CmdRollDiceOnsver", CallKind.Command, OnCmdRollDiceOnsver);
        rpcBraodcastStepsOfDiceRolledOnserverToClients = s.Call<int, int, string>("RpcBraodcastStepsOfDiceRolledOnserverToClients", CallKind.Broadcast,
            OnRpcBraodcastStepsOfDiceRolledOnserverToClients, 16 + 2 * Tavrolo.Rules.GameRules.MaxReRolls);
        cmdWhichToMoveforAllClients = s.Call<int, string>("CmdWhichToMoveforAllClients", CallKind.Command, OnCmdWhichToMoveforAllClients, 16);
        rpcWhichToMoveforAllClients = s.Call<int, string>("RpcWhichToMoveforAllClients", CallKind.Broadcast, OnRpcWhichToMoveforAllClients, 16);
        cmdTellServerToMoveTokenFromRestPoint = s.Call<string, string>("CmdTellServerToMoveTokenFromRestPoint", CallKind.Command,
            OnCmdTellServerToMoveTokenFromRestPoint, names);
        rpcTellServerToMoveTokenFromRestPoint = s.Call<string, string>("RpcTellServerToMoveTokenFromRestPoint", CallKind.Broadcast,
            OnRpcTellServerToMoveTokenFromRestPoint, names);
        cmdSendChatToServer = s.Call<string, int>("CmdSendChatToServer", CallKind.Command, OnCmdSendChatToServer, names);
        rpcChatRecieved = s.Call<string, int>("RpcChatRecieved", CallKind.Broadcast, OnRpcChatRecieved, names);
        cmdSendEmojiToServer = s.Call<string, int>("CmdSendEmojiToServer", CallKind.Command, OnCmdSendEmojiToServer, names);
        rpcEmojiRecieved = s.Call<string, int>("RpcEmojiRecieved", CallKind.Broadcast, OnRpcEmojiRecieved, names);
        cmdAwaitedTurn = s.Call<int>("CmdAwaitedTurn", CallKind.Command, OnCmdAwaitedTurn);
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
    private void Acted(bool roll)
    {
        TurnWatchOfMatch?.Acted(playerIndex, roll, Clock.Time);
        if (RefereeOfMatch is not null) currentMatch?.computer?.UserActed();
    }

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
