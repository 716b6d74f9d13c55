using Tavrolo.Game.Net;

namespace Tavrolo.Game.Match;

/// <summary>The online side of a box's turn: the acting client applies its own move at once and relays it; the other
/// clients apply the relayed copy; every client runs the pause and the pass itself.</summary>
public sealed partial class PlayerHandler
{
    private IOnlineTurnRelay? Relay => levelManager.onlineRelay;

    public void TakeTurnOnline() => levelManager.playerhandler = this;

    public void checkWhichTokenCanMoveOnline()
    {
        // From here the board waits for the move, unless every token reports that it cannot move.
        levelManager.onlinePhase = OnlineTurnPhase.WaitingForMove;
        var s = levelManager.Steps;
        anotherChance = s == 6;
        foreach (var t in tokens) t.checkingIfIcanMoveOnline(s);
        if (bot.Enabled)
        {
            bot.WhichtokencanIMove();
            return;
        }
        if (s < 6 || CurrentTokenLeft == 1) StartRoutine(CheckIfOnlyOneTokenIsMovable());
    }

    /// <summary>The acting client's own move: applied here, then relayed to the other clients of the match.</summary>
    public void WhichTokenToMoveforMe(int n, string keyword)
    {
        // Only the own box, in its own turn, once it looked at the value, and once per value.
        if (!levelManager.MayMoveNow(this)) return;
        levelManager.NoteRelay($"own move {WhichBox} token {n} {keyword}");
        iMoved = true;
        Desk?.ResetTimerBarOnline();
        TokenReached = false;
        ApplyOnlineMove(n, keyword);
        DisabletouchOnAllTokens();
        Relay?.CmdChanceTaken();
        bot.Enabled = false;
        Relay?.CmdWhichToMoveforAllClients(n, keyword);
    }

    /// <summary>The relayed copy of a move; the acting client ignores its own echo.</summary>
    public void WhichTokenToMoveforAllOtherClients(int n, string keyword)
    {
        levelManager.NoteRelay($"move {WhichBox} token {n} {keyword}{(iMoved ? " (own echo)" : "")}");
        if (iMoved)
        {
            iMoved = false;
            return;
        }
        Desk?.ResetTimerBarOnline();
        TokenReached = false;
        if (keyword == "cantMove")
        {
            if (CantMoveAnyTokens()) PassAfterThePause();
        }
        else
        {
            ApplyOnlineMove(n, keyword);
            DisabletouchOnAllTokens();
        }
        iMoved = false;
    }

    /// <summary>A "cantMove" report of a token's online check; every client counts for itself.</summary>
    public void MovetokenOnline(int n, string keyword)
    {
        if (keyword != "cantMove" || !CantMoveAnyTokens()) return;
        Relay?.CmdChanceTaken();
        bot.Enabled = false;
        Desk?.ResetTimerBarOnline();
        anotherChance = false;
        PassAfterThePause();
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
        if (keyword == "cantMove")
        {
            if (CantMoveAnyTokens()) PassAfterThePause();
            return;
        }
        ApplyOnlineMove(n, keyword);
    }

    private void ApplyOnlineMove(int n, string keyword)
    {
        if (n is < 1 or > 4) return;
        if (StartMove(tokens[n - 1], keyword)) levelManager.onlinePhase = OnlineTurnPhase.Playing;
    }

    public void GivingAnotherChanceOnline()
    {
        var lm = levelManager;
        if (lm.GameOver || lm.HoldTurnChoice(GivingAnotherChanceOnline)) return;
        lm.ApplyDueDepartures();
        if (lm.GameOver) return;
        TokenCantMoveCount = 0;
        TakeTurnOnline();
        lm.AwaitDieOnline();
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
        TokenCantMoveCount = 0;
        lm.ChoosePlayerturnOnline();
    }
}
