using System.Globalization;
using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Match;

/// <summary>Which kind of game a board plays, for what it tells the players about their stakes.</summary>
public enum GameKind { Local, Computer, Online }

/// <summary>
/// What a game is played for, read from the menu's record: the entry fee in gold each paying player gave (0 for a
/// free game), and the winner's prize in gold or in rupees. Only the players who paid lose the fee: every member of
/// an online match, and against the computer the user alone (turn number 1).
/// </summary>
public sealed record GameStakes(GameKind Kind, int Fee, int GoldPrize, float RupeePrize)
{
    public static readonly GameStakes Free = new(GameKind.Local, 0, 0, 0);

    public bool Paid => Fee > 0;

    public static GameStakes Of(LevelManager? board, MenuScreenHandler? menu)
    {
        if (menu is null) return Free;
        var rupeePrize = menu.gameType == GameType.rupee ? board?.RupeeToWinner ?? LevelManager.DefaultRupeeToWinner : 0f;
        if (board?.isOnline == true || menu.AnyOnlineMode)
        {
            var prize = board?.isOnline == true ? board.GoldToWinner : menu.GoldToWinner;
            return new GameStakes(GameKind.Online, Math.Max(0, menu.GoldToLoose), rupeePrize > 0 ? 0 : Math.Max(0, prize), rupeePrize);
        }
        if (menu.OfflineBotMode)
        {
            var fee = menu.localOrComptuterHandler is localOrComptuterHandler setup && ComputerFees.IsPaid(setup.entryFee) ? setup.entryFee : 0;
            var timed = menu.localOrComptuterHandler?.RupeeTimerGame == true;
            return new GameStakes(GameKind.Computer, fee, rupeePrize > 0 || timed ? 0 : Math.Max(0, menu.GoldToWinner),
                timed && rupeePrize == 0 ? LevelManager.DefaultRupeeToWinner : rupeePrize);
        }
        return Free;
    }

    /// <summary>Whether the player of <paramref name="turn"/> paid the fee (this device's user is
    /// <paramref name="ownTurn"/>, 0 when the device belongs to no single player).</summary>
    public bool PaidBy(int turn, int ownTurn) => Paid && (Kind == GameKind.Online || (Kind == GameKind.Computer && turn == ownTurn));

    public string FeeText => Coins(Fee);

    /// <summary>What the winner gets, or empty when the game is played for nothing.</summary>
    public string PrizeText =>
        RupeePrize > 0 ? "Rs " + RupeePrize.ToString("0.##", CultureInfo.InvariantCulture)
        : GoldPrize > 0 ? Coins(GoldPrize)
        : "";

    public static string Coins(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture) + (amount == 1 ? " coin" : " coins");

    /// <summary>The winner panel's line under a player's name: what the player won or lost. A winner is the first
    /// place unless <paramref name="won"/> says otherwise (two against two, the second place wins too).</summary>
    public string OutcomeFor(int place, int turn, int ownTurn, bool left, bool? won = null)
    {
        var paid = PaidBy(turn, ownTurn);
        if (left) return paid ? $"Left: the {FeeText} fee is lost" : "Left the game";
        if (won ?? place == 1) return PrizeText.Length > 0 && (Kind == GameKind.Online || turn == ownTurn) ? $"Won {PrizeText}" : "Won the game";
        return paid ? $"Lost the {FeeText} fee" : "No coins lost";
    }

    /// <summary>The question before leaving a game: what happens to the game, and to a fee that was paid.</summary>
    public string LeaveText(int ownTurn)
    {
        var game = Kind == GameKind.Online ? "The game goes on without you." : "This game ends here.";
        return PaidBy(ownTurn, ownTurn) ? $"{game} Your entry fee of {FeeText} is kept." : game;
    }
}

/// <summary>The question before leaving a board: each time it opens it says what leaving costs in this game.</summary>
public sealed class LeaveQuestion : Tavrolo.Platform.Component
{
    public LevelManager? levelManager;
    public Tavrolo.Platform.Text? Body;

    protected override void OnEnable()
    {
        if (Body is null) return;
        var board = levelManager;
        var stakes = GameStakes.Of(board, MenuScreenHandler.instance);
        var own = board?.isOnline == true ? board.MyOnlinePlayerId : 1;
        Body.Content = stakes.LeaveText(own);
    }
}
