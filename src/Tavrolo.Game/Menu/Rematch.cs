using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// "Play again" from the winner panel: the set-up of the game just played (local or against the computer, the
/// player count, the colour, the typed names and the entry fee), kept while the board is left for a fresh menu,
/// which then starts the same game again through its own set-up screen, so the fee is charged and checked as at
/// the first start.
/// </summary>
public sealed record Rematch(bool Computer, int Players, SelectedColor Colour, int Fee, int Prize, IReadOnlyList<string> Names)
{
    /// <summary>The game the menu under a board set up, or null when it cannot be played again from the winner panel
    /// (an online match, or a timed rupee game, which opens only through its advert).</summary>
    public static Rematch? Of(MenuScreenHandler? menu)
    {
        if (menu is null || menu.AnyOnlineMode || !(menu.OfflineBotMode || menu.OfflineLocalPlayerMode)) return null;
        var setup = menu.localOrComptuterHandler;
        if (setup?.RupeeTimerGame == true || (menu.OfflineBotMode && menu.gameType != GameType.gold)) return null;
        var players = Math.Clamp(menu.OfflineLocalPlayersCount, 2, 4);
        var fee = menu.OfflineBotMode && setup is localOrComptuterHandler screen ? screen.entryFee : 0;
        var names = Enumerable.Range(1, 4).Select(f => setup?.PlayerNameField(f) ?? "").ToArray();
        return new Rematch(menu.OfflineBotMode, players, menu.selectedColor, fee, menu.OfflineBotMode ? menu.GoldToWinner : 0, names);
    }

    /// <summary>Keeps <paramref name="rematch"/> for the next menu of <paramref name="engine"/>.</summary>
    public static void Keep(Engine engine, Rematch? rematch) => engine.SetInstance(rematch is null ? null : new Pending(rematch));

    /// <summary>The kept game, once: a later menu starts fresh.</summary>
    public static Rematch? Take(Engine engine)
    {
        var pending = engine.Instance<Pending>();
        engine.SetInstance<Pending>(null);
        return pending?.Game;
    }

    private sealed record Pending(Rematch Game);

    /// <summary>Starts the game on a fresh menu's set-up screen, as the player would with its controls.</summary>
    public void Begin(localOrComptuterHandler setup)
    {
        if (Computer)
        {
            setup.EnableCompterCanvas();
            setup.ClickedOnCoinsPlayVsComputer();
            setup.clicked(Players == 4 ? "4p" : "2p");
            setup.ChooseFee(Fee, Prize);
            Choose(setup);
            setup.StartComputerVsPlay();
            return;
        }
        setup.EnableLocalCanvasPanel();
        setup.PlayersCountSelectionBtClicked(Players);
        InputField?[] fields = [setup.Player1NameInputField, setup.Player2NameInputField, setup.Player3NameInputField, setup.Player4NameInputField];
        for (var i = 0; i < fields.Length; i++)
            if (fields[i] is { } field && i < Names.Count) field.Text = Names[i];
        Choose(setup);
        setup.LocalGameStart();
    }

    private void Choose(localOrComptuterHandler setup)
    {
        switch (Colour)
        {
            case SelectedColor.yellow: setup.YellowTokenSelectd(); break;
            case SelectedColor.blue: setup.BlueTokenSelectd(); break;
            case SelectedColor.red: setup.RedTokenSelectd(); break;
            default: setup.GreenTokenSelectd(); break;
        }
    }
}
