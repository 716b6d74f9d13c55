using Tavrolo.Game.Net;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// A paid game against the computer played on the game server: the board looks and runs as the device's computer
/// game, but every die is the server's (asked for when the roll starts, shown when the roll's wait is over) and the
/// computer boxes' moves are the server's choices (asked for when the computer would choose). The user's own moves
/// go to the server, which checks them. At the end every roll is checked against the server's revealed seed.
/// </summary>
public sealed partial class LevelManager : IComputerMatchBoard
{
    /// <summary>The game server's match this computer game is played in; empty for a game on the device.</summary>
    public string ServerMatchId { get; private set; } = "";

    public bool OnServer => ServerMatchId.Length > 0;

    /// <summary>The user's box (and turn) in a computer game.</summary>
    public const int UserTurn = 1;

    private readonly Queue<(int Seat, string Record)> serverDice = new();
    private readonly Queue<(int Seat, int Token)> computerMoves = new();
    private bool awaitingComputerMove;

    private Player? Me => Player.LocalPlayerOf(Engine);

    private void PlayOnServer(string matchId)
    {
        ServerMatchId = matchId;
        Engine.SetInstance<IComputerMatchBoard>(this);
    }

    private void StopPlayingOnServer()
    {
        if (Engine.Instance<IComputerMatchBoard>() == this) Engine.SetInstance<IComputerMatchBoard>(null);
    }

    /// <summary>Whether the server plays this box (a computer box of a game on the server).</summary>
    public bool ServerPlays(PlayerHandler box) => OnServer && box.BoxNumber != UserTurn;

    /// <summary>A roll begins: the server is asked for its die, unless it already sent it.</summary>
    private void AskServerForDie()
    {
        if (serverDice.Count > 0) return;
        if (whichPlayerTurn == UserTurn) Me?.CmdRollDiceOnsver(0, UserTurn);
        else Me?.CmdComputerStep(roll: true);
    }

    /// <summary>The server's die has arrived, or it never will (the game is over, the connection gone).</summary>
    private bool ServerDieReady => serverDice.Count > 0 || GameOver || connectionLost;

    /// <summary>Plays the server's die for the present roll: kept for the check at the end, then shown and looked at
    /// exactly as the device's own roll.</summary>
    private void RollFromServer()
    {
        if (!AllowDiceRoll || playerhandler is null || !serverDice.TryDequeue(out var die)) return;
        if (die.Seat != whichPlayerTurn || !DiceTrail.TryRead(die.Record, out var first, out var draws))
        {
            Log.Warn($"A die for seat {die.Seat} arrived in turn {whichPlayerTurn}; it is not played.");
            return;
        }
        Me?.Dice?.Add(new R.FairRoll(first, draws, R.FairDice.StackMask(in RuleState)));
        var value = draws[^1] - '0';
        if (ApplyRule(R.Choice.Accept(value)) != R.Refusal.None) return;
        foreach (var d in draws) DieDrawn?.Invoke(d - '0');
        DieValueAccepted?.Invoke(value, draws.Length - 1);
        ShowValueOffline();
    }

    public void ServerDie(int seat, string record) => serverDice.Enqueue((seat, record ?? ""));

    /// <summary>The computer box would choose now: the server chooses (its move may be here already).</summary>
    public void AskServerForComputerMove()
    {
        awaitingComputerMove = true;
        if (computerMoves.Count == 0) Me?.CmdComputerStep(roll: false);
        else PlayComputerMove();
    }

    public void ComputerMoved(int seat, int token)
    {
        computerMoves.Enqueue((seat, token));
        if (awaitingComputerMove) PlayComputerMove();
    }

    /// <summary>The server's choice for the computer box (or for the user's, whose turn the server played), played as
    /// the device's computer plays its own.</summary>
    private void PlayComputerMove()
    {
        if (!computerMoves.TryDequeue(out var move)) return;
        awaitingComputerMove = false;
        // The box's own tokens, or its partner's once its own are home.
        if (move.Seat != whichPlayerTurn || playerhandler is not { } box || TokenOf(box.Mover.BoxNumber, move.Token) is not { AllowUseThisToken: true } chosen)
        {
            Log.Warn($"The server's move of token {move.Token} for seat {move.Seat} does not fit turn {whichPlayerTurn}; it is not played.");
            return;
        }
        playingServersMove = true;
        try
        {
            if (!chosen.IsOnRestPoint) chosen.Clicked();
            else RestPointHolding(chosen)?.PressFor();
        }
        finally
        {
            playingServersMove = false;
        }
    }

    /// <summary>Set while the board plays a move the server made: it is not sent back as the user's.</summary>
    private bool playingServersMove;

    /// <summary>The user moved a token of his own box: the server checks the move.</summary>
    internal void TellServerOwnMove(PlayerHandler box, int token, string keyword)
    {
        if (OnServer && box.BoxNumber == UserTurn && !playingServersMove) Me?.CmdWhichToMoveforAllClients(token, keyword);
    }

    /// <summary>Whether the server has played the user's present move itself (his board was held up past the server's
    /// clock): the board's computer then plays that move rather than a choice of its own.</summary>
    public bool ServerPlayedUsersMove(PlayerHandler box) =>
        OnServer && box.BoxNumber == UserTurn && computerMoves.TryPeek(out var move) && move.Seat == UserTurn;

    /// <summary>
    /// Once a frame: when the server's clock played the user's turn while his board was held up (a frozen window: the
    /// board heard nothing and sent nothing for longer than the server waits), its die and move are here before the
    /// board has played them. The board then takes the turn as when its own timer runs out: the server's die is
    /// rolled and the server's move played, so the board shows the turn the server played and the game goes on.
    /// </summary>
    private void TakeOverTurnTheServerPlayed()
    {
        if (!OnServer || GameOver || whichPlayerTurn != UserTurn || playerhandler is not { BoxNumber: UserTurn } box || box.bot.Enabled) return;
        var moveHere = computerMoves.TryPeek(out var move) && move.Seat == UserTurn;
        // A die the board did not ask for (it asks only while it rolls) is one the server rolled for the user.
        var dieHere = AllowDiceRoll && !rolling && serverDice.TryPeek(out var die) && die.Seat == UserTurn;
        if (moveHere || dieHere) ForcerollDiceOFFline();
    }

    /// <summary>The board leaves the game: on the server the user leaves his match (a running game is his loss).</summary>
    private void LeaveServerMatch()
    {
        if (!OnServer) return;
        Me?.DisconnectGame();
        StopPlayingOnServer();
    }
}
