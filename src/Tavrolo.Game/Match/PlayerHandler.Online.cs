using Tavrolo.Game.Net;

namespace Tavrolo.Game.Match;

/// <summary>The online side of a box's turn: the acting client asks the server for its move, and every client of the
/// match, the acting one included, applies the move the server relays; every client runs the pause and the pass
/// itself.</summary>
public sealed partial class PlayerHandler
{
    private IOnlineTurnRelay? Relay => levelManager.onlineRelay;

    public void TakeTurnOnline() => levelManager.playerhandler = this;

    public void checkWhichTokenCanMoveOnline()
    {
        // From here the board waits for the move, unless no token can move.
        levelManager.onlinePhase = OnlineTurnPhase.WaitingForMove;
        if (ShowMovableTokens(online: true) == 0)
        {
            // Every client sees this for itself and passes the turn itself.
            NothingToMove();
            Relay?.CmdChanceTaken();
            bot.Enabled = false;
            Desk?.ResetTimerBarOnline();
            PassAfterThePause();
            return;
        }
        if (bot.Enabled)
        {
            bot.WhichtokencanIMove();
            return;
        }
        if (levelManager.Steps < 6 || Mover.CurrentTokenLeft == 1) StartRoutine(CheckIfOnlyOneTokenIsMovable());
    }

    /// <summary>The acting client's own move: a request to the server, which checks it and relays it to every client
    /// of the match; the token walks when the server's answer comes (over loopback within a frame or two). The
    /// answer is the move that stands: the own one, or the one the server played when the turn's time was up.</summary>
    public void WhichTokenToMoveforMe(int n, string keyword)
    {
        // Only the own box, in its own turn, once it looked at the value, and once per value.
        if (!levelManager.MayMoveNow(this)) return;
        levelManager.NoteRelay($"own move {WhichBox} token {n} {keyword} asked");
        iMoved = true;
        Desk?.ResetTimerBarOnline();
        DisabletouchOnAllTokens();
        if (Mover != this) Mover.DisabletouchOnAllTokens();
        Relay?.CmdChanceTaken();
        bot.Enabled = false;
        Relay?.CmdWhichToMoveforAllClients(n, keyword);
    }

    /// <summary>A move the server relayed, the acting client's own included. A relayed "cantMove" changes nothing:
    /// every board sees for itself when no token can move.</summary>
    public void WhichTokenToMoveforAllOtherClients(int n, string keyword)
    {
        levelManager.NoteRelay($"move {WhichBox} token {n} {keyword}{(iMoved ? " (own)" : "")}");
        iMoved = false;
        if (keyword == "cantMove") return;
        Desk?.ResetTimerBarOnline();
        TokenReached = false;
        ApplyOnlineMove(n, keyword);
        DisabletouchOnAllTokens();
        if (Mover != this) Mover.DisabletouchOnAllTokens();
    }

    /// <summary>Nothing to move: the turn passes after the pause.</summary>
    private void PassAfterThePause()
    {
        levelManager.onlinePhase = OnlineTurnPhase.Playing;
        Invoke(GiveChanceToNextPlayeronline, ChanceDelay);
    }

    /// <summary>A token taken out of a rest point online; the rest-point relay has already reached every client.</summary>
    public void WhichTokenToMoveforMeWhenOnRetPointOnline(int n, string keyword)
    {
        Desk?.ResetTimerBarOnline();
        TokenReached = false;
        ApplyOnlineMove(n, keyword);
    }

    /// <summary>Token <paramref name="n"/> of the box this turn moves (a partner's, once this box's four are home).</summary>
    private void ApplyOnlineMove(int n, string keyword)
    {
        if (n is < 1 or > 4) return;
        // The box whose token walks reports the move complete (the partner's, when this box moves for him).
        var mover = Mover;
        mover.TokenReached = false;
        if (StartMove(mover.tokens[n - 1], keyword)) levelManager.onlinePhase = OnlineTurnPhase.Playing;
    }

    /// <summary>The pause after a move that earned another roll is over.</summary>
    public void GivingAnotherChanceOnline()
    {
        var lm = levelManager;
        if (lm.GameOver || lm.HoldTurnChoice(GivingAnotherChanceOnline)) return;
        lm.ChoosePlayerturnOnline();
    }

    /// <summary>The rules gave this box another roll: every board waits for its value.</summary>
    internal void GivenAnotherChanceOnline()
    {
        TakeTurnOnline();
        levelManager.AwaitDieOnline();
    }

    public void GiveChanceToNextPlayeronline()
    {
        var lm = levelManager;
        if (lm.HoldTurnChoice(GiveChanceToNextPlayeronline)) return;
        Desk?.ForceTurnOffDiceAnimationOnline(lm.whichPlayerTurn);
        Desk?.StopBoxBlinking();
        lm.IsMyTurn = false;
        lm.DisableDiceTouchOnAllBoxes();
        if (Cantmoveindicator is not null) Cantmoveindicator.Content = "";
        lm.ChoosePlayerturnOnline();
    }
}
