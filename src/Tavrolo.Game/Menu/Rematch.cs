using System.Collections;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// "Play again" from the winner panel: the set-up of the game just played (local, against the computer or a public
/// online coins match; the player count, the colour, the typed names, the entry fee and the rule set), kept while the board is
/// left for a fresh menu, which then starts the same game again through its own set-up screen, so the fee is
/// charged and checked as at the first start. An online match searches again once the menu is connected.
/// </summary>
public sealed record Rematch(bool Computer, int Players, SelectedColor Colour, int Fee, int Prize, IReadOnlyList<string> Names, bool Online = false,
    ComputerLevel Level = ComputerLevel.Easy, Tavrolo.Rules.Variant Variant = Tavrolo.Rules.Variant.Classic)
{
    /// <summary>How long a fresh menu waits for the game server before searching again; then it says it is not
    /// connected, as the Play control would.</summary>
    public const float ConnectSeconds = 10f;

    /// <summary>The game the menu under a board set up, or null when it cannot be played again from the winner panel
    /// (an online match, or a timed rupee game, which opens only through its advert).</summary>
    public static Rematch? Of(MenuScreenHandler? menu)
    {
        if (menu is { OnlineMode: true, FriendOnlineMode: false, gameType: GameType.gold })
            return new Rematch(false, 2, menu.selectedColor, menu.GoldToLoose, menu.GoldToWinner, [], Online: true, Variant: menu.OnlineVariant);
        if (menu is null || menu.AnyOnlineMode || !(menu.OfflineBotMode || menu.OfflineLocalPlayerMode)) return null;
        var setup = menu.localOrComptuterHandler;
        if (setup?.RupeeTimerGame == true || (menu.OfflineBotMode && menu.gameType != GameType.gold)) return null;
        var players = Math.Clamp(menu.OfflineLocalPlayersCount, 2, 4);
        var fee = menu.OfflineBotMode && setup is localOrComptuterHandler screen ? screen.entryFee : 0;
        var names = Enumerable.Range(1, 4).Select(f => setup?.PlayerNameField(f) ?? "").ToArray();
        return new Rematch(menu.OfflineBotMode, players, menu.selectedColor, fee, menu.OfflineBotMode ? menu.GoldToWinner : 0, names,
            Level: setup?.ComputerLevel ?? ComputerLevel.Easy, Variant: setup?.Variant ?? Tavrolo.Rules.Variant.Classic);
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

    /// <summary>Starts the game on a fresh menu's set-up screen, as the player would with its controls, once the
    /// advert shown on leaving the board has been closed (the new game's first turn must not run under it).</summary>
    public void Begin(localOrComptuterHandler setup) => setup.StartRoutine(AfterAdverts(setup));

    private IEnumerator AfterAdverts(localOrComptuterHandler setup)
    {
        while (setup.Engine.FindAll<RewardedAdOverlay>().Any(o => !o.IsDestroyed && o.IsActiveAndEnabled)) yield return null;
        if (!Online)
        {
            StartHere(setup);
            yield break;
        }
        if (setup.Engine.Instance<PlayOnlineCanvasPanelHandler>() is { IsDestroyed: false } online && MenuScreenHandler.instance is { } menu)
            online.StartRoutine(SearchAgain(online, menu));
    }

    private void StartHere(localOrComptuterHandler setup)
    {
        if (Computer)
        {
            setup.EnableCompterCanvas();
            setup.ClickedOnCoinsPlayVsComputer();
            setup.clicked(Players == 4 ? "4p" : "2p");
            setup.ChooseFee(Fee, Prize);
            setup.ChooseComputerLevel(Level);
            setup.VariantSelectionBtClicked(Variant);
            Choose(setup);
            setup.StartComputerVsPlay();
            return;
        }
        setup.EnableLocalCanvasPanel();
        setup.PlayersCountSelectionBtClicked(Players);
        InputField?[] fields = [setup.Player1NameInputField, setup.Player2NameInputField, setup.Player3NameInputField, setup.Player4NameInputField];
        for (var i = 0; i < fields.Length; i++)
            if (fields[i] is { } field && i < Names.Count) field.Text = Names[i];
        setup.VariantSelectionBtClicked(Variant);
        Choose(setup);
        setup.LocalGameStart();
    }

    /// <summary>Once the fresh menu is connected: the online set-up with the same colour, fee and rule set, and Play.</summary>
    private IEnumerator SearchAgain(PlayOnlineCanvasPanelHandler online, MenuScreenHandler menu)
    {
        for (var waited = 0f; !menu.IsConnectedToserver(); waited += online.Clock.DeltaTime)
        {
            if (waited >= ConnectSeconds)
            {
                menu.ShowNotConnectedToServer();
                yield break;
            }
            yield return null;
        }
        online.EnablePlayOnlineCanvas();
        online.CoinMatchSelected();
        online.ChooseFee(Fee);
        online.variantChoice.Choose(Variant);
        switch (Colour)
        {
            case SelectedColor.yellow: online.YellowTokenSelectd(); break;
            case SelectedColor.blue: online.BlueTokenSelectd(); break;
            case SelectedColor.red: online.RedTokenSelectd(); break;
            default: online.GreenTokenSelectd(); break;
        }
        online.PlayPressed();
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
