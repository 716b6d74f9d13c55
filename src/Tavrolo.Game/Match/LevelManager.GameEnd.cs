namespace Tavrolo.Game.Match;

/// <summary>The end of a game: who finished, who is left, and what the balances were when the game began.</summary>
public sealed partial class LevelManager
{
    public int CurrentGold;
    public float CurrentRupee;
    public int CurrentScore;
    public int GoldToWinner;

    /// <summary>The current box brought its last token home: it is out of the turn order from now on.</summary>
    public void WinOrLooseHandling()
    {
        if (!PlayersSkippped.Contains(whichPlayerTurn)) PlayersSkippped.Add(whichPlayerTurn);
    }
}
