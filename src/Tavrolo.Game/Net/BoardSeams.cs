using Tavrolo.Game.BoardView;

namespace Tavrolo.Game.Net;

/// <summary>The server commands a board sends during an online game; the networked player implements them.</summary>
public interface IOnlineTurnRelay
{
    void CmdChanceTaken();
    void CmdWhichToMoveforAllClients(int tokenNumber, string keyword);
    void CmdCheckWhichPlayerTurnServer(int turn);
    void CmdStartChanceTimer();
    void CmdTellServerToMoveTokenFromRestPoint(string restPointName, string tokenName);

    /// <summary>The acting client asks for its roll (with its own player index); the server draws the value, and
    /// <paramref name="step"/> is never used.</summary>
    void rollDiceOnline(int step, int FromPlayerId);
}

/// <summary>
/// Where the board's chat goes out: the client's own networked player, which relays a picture name with the
/// sender's player index to every client of the match. Absent offline or before the network exists.
/// </summary>
public interface IChatSender
{
    /// <summary>The local player's seat number (1 to 4).</summary>
    int LocalPlayerIndex { get; }

    void SendChat(string chatSpriteName);

    void SendEmojis(string emojiSpriteName);
}

/// <summary>A lobby entry of an online match as the board reads it: its player's seat, photo id, photo and name.</summary>
public interface IOnlineLobbyEntry : IPlayerEntryView
{
    int PlayerIndex { get; }
    long PhotoId { get; }
}

/// <summary>
/// What the networked player calls on the board when a relay arrives: the turn engine of the board scene
/// implements it and registers itself as the engine's instance while the board is loaded. Every operation follows
/// the turn engine's own rules; the player checks nothing but that a board is there.
/// </summary>
public interface IOnlineBoard
{
    /// <summary>The server's echo of this client's turn number: turn label, die for the own turn, blinking box.</summary>
    void CheckWhichPlayerTurn(int turn);

    /// <summary>The die of the player with index <paramref name="FromPlayerId"/>, drawn by the server:
    /// <paramref name="draws"/> is "first:values" (the standing value last) for the check at the end.</summary>
    void BraodcastStepsOfDiceRolled(int msg, int FromPlayerId, string draws);

    /// <summary>The server revealed its dice seed and this client checked every roll: the outcome to show.</summary>
    void DiceChecked(string verdict);

    /// <summary>The server refused this client's request (a roll or a move the rules do not allow now).</summary>
    void RequestRefused(string what);

    /// <summary>The time of this client's player's turn is up: the server plays the turn for him.</summary>
    void ForcerollDiceOnline(int playerIndex);

    /// <summary>The server removes this client's player from the match: it had to play his turns for him.</summary>
    void KickedForIdle();

    /// <summary>The move of the player with index <paramref name="FromPlayerId"/> (the player object the broadcast
    /// came on), for that player's box.</summary>
    void WhichTokenToMoveforAllOtherClients(int tokennumber, string whereToMove, int FromPlayerId);

    /// <summary>A token taken out of the rest point named <paramref name="Respointname"/> by the player with index
    /// <paramref name="FromPlayerId"/>.</summary>
    void TellServerToMoveTokenFromRestPoint(string Respointname, string tokenName, int FromPlayerId);

    /// <summary>A player of the match left (its object stopped on this client).</summary>
    void OnDisconnectingOfPlayers(int playerIndex, long photoId);

    /// <summary>The connection of player <paramref name="seat"/> dropped: the server holds his seat for his return and
    /// the computer plays his turns meanwhile. His object stopping here is not a departure.</summary>
    void SeatHeld(int seat, string name, long photoId);

    /// <summary>Player <paramref name="seat"/> is back in his seat.</summary>
    void SeatBack(int seat);

    /// <summary>Player <paramref name="seat"/> did not come back in time: he has left the match.</summary>
    void SeatGone(int seat, long photoId);
}

/// <summary>Where the board's chat and emoji pictures arriving from the relay are shown.</summary>
public interface IOnlineChatView
{
    void ShowChatMsg(string chatSpriteName, int FromPlayerId);
    void ShowEmojiMsg(string emojiSpriteName, int FromPlayerId);
}
