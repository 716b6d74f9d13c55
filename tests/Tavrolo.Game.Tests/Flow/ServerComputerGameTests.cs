using System.Text.Json;
using Tavrolo.Game.Account;
using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Menu;

namespace Tavrolo.Game.Tests.Flow;

/// <summary>
/// Games against the computer and the game server, on the real scenes, the device's embedded game server and the real
/// backend on loopback: what a paid game books when its player leaves or claims what he did not win, and that a free
/// game stays on the device.
/// </summary>
public sealed class ServerComputerGameTests : IAsyncLifetime
{
    private const string ServiceKey = "computer-test-service-key";

    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    private Task<int> Gold(FlowDevice device, string guestId) => backend.GuestGoldAsync(guestId, device.Prefs.GetString(PrefKeys.GuestSessionToken));

    private async Task<(long WinCom, long LoseCom, long WinOn, long LoseOn)> Stats(FlowDevice device, string guestId)
    {
        using var answer = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "ludo/downloaduserstats.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", guestId)]),
            Headers = { Authorization = new("Bearer", device.Prefs.GetString(PrefKeys.GuestSessionToken)) },
        });
        var r = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement[0];
        return (r.GetProperty("wincom").GetInt64(), r.GetProperty("losecom").GetInt64(), r.GetProperty("winon").GetInt64(), r.GetProperty("loseon").GetInt64());
    }

    /// <summary>Steps the device until <paramref name="read"/> gives <paramref name="expected"/> (30 s of wall clock at most).</summary>
    private static async Task<T> Eventually<T>(FlowDevice device, Func<Task<T>> read, T expected)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var value = await read();
        while (!EqualityComparer<T>.Default.Equals(value, expected) && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            device.RunFor(0.1f);
            value = await read();
        }
        return value;
    }

    private static void OpenComputerSetup(FlowDevice device, int feeSteps)
    {
        device.Tap("PlayVsComputerBt");
        device.Tap("CoinsPlayVsComputerBt");
        device.Tap("FourpBtInComputerVsPlay");
        for (var i = 0; i < feeSteps; i++) device.Tap("AddingMoreCoinInEntryFeeBt");
    }

    private static int GiftedGold(FlowDevice device)
    {
        var gold = 1000 + device.Menu.DailyCoins;
        device.Until(() => device.TextOf("CoinsOnMainMenuText") == gold.ToString(), "the daily gift counted up");
        device.RunFor(0.5f);
        return gold;
    }

    [Fact]
    public async Task A_player_who_claims_a_win_he_does_not_have_and_leaves_pays_the_fee_once_wins_nothing_and_loses_once()
    {
        using var device = new FlowDevice(backend.BaseUrl, seed: 5, ServiceKey);
        var guestId = FirstGameFlowTests.SignInAsNewGuest(device, face: 2);
        var gold = GiftedGold(device);
        Assert.Equal(gold, await Eventually(device, () => Gold(device, guestId), gold));
        OpenComputerSetup(device, feeSteps: 2); // 100 to win 190
        device.Tap("StartComputerVsPlayBt");
        device.Until(() => device.Live<LevelManager>() is { whichPlayerTurn: > 0, OnServer: true }, "the board of the game on the server");
        var board = device.Turns;
        var matchId = board.ServerMatchId;
        Assert.Equal(gold - 100, await Eventually(device, () => Gold(device, guestId), gold - 100));

        // A modified client says it won: to the game server, and to the backend's prize of a computer game.
        using (device.Engine.Enter())
        {
            var me = Player.LocalPlayerOf(device.Engine)!;
            me.CmdGameOver();
            Assert.True(WebRequest.instance!.ClaimComputerPrize(matchId));
        }
        // Ten seconds of play, a few turns: the game is not over.
        Assert.Throws<TimeoutException>(() => device.PlayToTheEnd(turn => turn == 1, maxFrames: 600));
        Assert.False(board.GameOver);
        Assert.Equal(gold - 100, await Gold(device, guestId));

        device.Tap("LeaveGameBt");
        device.Tap("LeaveBt");
        device.Until(() => !device.InScene(BuildIndex.Board) && device.Registry.matches.Count == 0, "the menu, the match gone from the server");
        Assert.Equal((0L, 1L, 0L, 0L), await Eventually(device, () => Stats(device, guestId), (0L, 1L, 0L, 0L)));
        device.RunFor(2f); // time for a second loss or a prize to land
        Assert.Equal((0L, 1L, 0L, 0L), await Stats(device, guestId));
        Assert.Equal(gold - 100, await Gold(device, guestId));
        Assert.Equal(1, device.Registry.computerMatchesBegun);
    }

    [Fact]
    public async Task A_paid_game_by_other_rules_is_refereed_by_those_rules_to_its_end()
    {
        using var device = new FlowDevice(backend.BaseUrl, seed: 9, ServiceKey);
        var (guestId, gold, referee) = StartTwoPlayerGame(device, face: 4, variantButton: "ComputerMasterVariantBt");
        Assert.Equal((Tavrolo.Rules.Variant.Master, Tavrolo.Rules.Variant.Master), (device.Turns.RuleState.Variant, referee.State.Variant));

        device.PlayToTheEnd(turn => turn == 1);
        await EndsWithEveryRollCheckedAsync(device, guestId, gold, referee);
    }

    /// <summary>A paid game of two against the computer on the server (fee 50 to win 90), its board shown.</summary>
    private static (string GuestId, int Gold, RefereedMatch Referee) StartTwoPlayerGame(FlowDevice device, int face, string? variantButton = null)
    {
        var guestId = FirstGameFlowTests.SignInAsNewGuest(device, face);
        var gold = GiftedGold(device);
        device.Tap("PlayVsComputerBt");
        device.Tap("CoinsPlayVsComputerBt");
        device.Tap("TwopBtInComputerVsPlay");
        if (variantButton is not null) device.Tap(variantButton);
        device.Tap("AddingMoreCoinInEntryFeeBt"); // 50 to win 90
        device.Tap("StartComputerVsPlayBt");
        device.Until(() => device.Live<LevelManager>() is { whichPlayerTurn: > 0, OnServer: true }, "the board of the game on the server");
        return (guestId, gold, device.Registry.matches.Single().referee!);
    }

    /// <summary>The game is over on the board as on the server: every roll checked, nothing refused, the prize its
    /// winner's.</summary>
    private async Task EndsWithEveryRollCheckedAsync(FlowDevice device, string guestId, int gold, RefereedMatch referee)
    {
        var panel = device.Live<WinCanvasPanel>()!;
        device.Until(() => panel.IsOpen && panel.DiceVerdictText!.SceneObject.ActiveSelf, "the winner panel with the dice check");
        Assert.Equal("Every roll checked", panel.DiceVerdictText!.Content);
        Assert.Equal(0, referee.Refusals);
        Assert.Equal(device.Turns.RuleState.TurnAtPlace(1), referee.State.TurnAtPlace(1));
        var expected = gold - 50 + (referee.State.TurnAtPlace(1) == 1 ? 90 : 0);
        Assert.Equal(expected, await Eventually(device, () => Gold(device, guestId), expected));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_turn_the_server_played_while_the_board_was_held_up_is_played_on_the_board_and_the_game_ends_with_every_roll_checked(bool beforeTheRoll)
    {
        using var device = new FlowDevice(backend.BaseUrl, seed: 11, ServiceKey);
        var (guestId, gold, referee) = StartTwoPlayerGame(device, face: 3);
        var board = device.Turns;

        // The user plays until his die shows a value with a choice of tokens (or, before the roll, until his die is
        // offered with a token of his on the track); then his board is held up (a frozen window: it neither sends nor
        // hears) while the server's clock runs on, until the server plays his turn.
        Token[] Movable() => board.playerhandler?.tokens.Where(t => t.AllowUseThisToken).ToArray() ?? [];
        bool Choosing() => board is { whichPlayerTurn: 1, AllowDiceRoll: false, IsMyTurn: true } && Movable().Length >= 2
            && referee.State is { Turn: 1, Phase: Tavrolo.Rules.Phase.AwaitMove };
        bool Rolling() => board is { whichPlayerTurn: 1, AllowDiceRoll: true } && referee.State is { Turn: 1, Phase: Tavrolo.Rules.Phase.AwaitRoll }
            && Enumerable.Range(1, 4).Any(t => board.RuleState.Token(1, t).Place == Tavrolo.Rules.Place.Track);
        var desk = board.multiplayerManager!;
        for (var frame = 0; !(beforeTheRoll ? Rolling() : Choosing()); frame++)
        {
            Assert.True(frame < 60_000 && !board.GameOver, "the user's turn never came to that point");
            if (frame % 6 == 0 && board.whichPlayerTurn == 1)
            {
                if (board.AllowDiceRoll && desk.PanelOfTurn(1)?.DiceOffline is { ActiveInHierarchy: true } die) device.Engine.Input.Tap(die);
                else if (Movable() is [var only]) device.Engine.Input.Tap(only.SceneObject);
            }
            device.Step();
        }
        var boardChoices = board.RuleLog!.Choices.Count;
        for (var frame = 0; referee.ForcedTurns == 0; frame++)
        {
            Assert.True(frame < 100 * 60, "the server did not play the user's turn");
            device.Server.Step(1f / 60f);
        }
        var served = referee.Log.Choices.Select(c => c.ToString()).ToList();
        Assert.Equal(boardChoices, board.RuleLog.Choices.Count);

        // Going again, the board plays the turn the server played, and the game goes on to its end.
        device.Until(() => board.RuleLog.Choices.Count >= served.Count, "the board played the server's turn");
        Assert.Equal(served, board.RuleLog.Choices.Take(served.Count).Select(c => c.ToString()));
        device.PlayToTheEnd(turn => turn == 1);
        await EndsWithEveryRollCheckedAsync(device, guestId, gold, referee);
        Assert.Equal(1, referee.ForcedTurns);
    }

    [Fact]
    public void A_free_computer_game_is_played_on_the_device_and_asks_nothing_of_the_game_server()
    {
        using var device = new FlowDevice(backend.BaseUrl, seed: 7, ServiceKey);
        FirstGameFlowTests.SignInAsNewGuest(device, face: 1);
        GiftedGold(device);
        OpenComputerSetup(device, feeSteps: 0);
        Assert.Equal("0", device.TextOf("entryCoinInText"));
        var me = Player.LocalPlayerOf(device.Engine)!;
        var server = device.ServerManager.Server!;
        var heard = server.MessagesReceivedFrom(me.NetId);
        device.Tap("StartComputerVsPlayBt");
        device.Until(() => device.Live<LevelManager>() is { whichPlayerTurn: > 0 }, "the board");
        Assert.False(device.Turns.OnServer);

        device.PlayToTheEnd(turn => turn == 1);
        Assert.Equal(heard, server.MessagesReceivedFrom(me.NetId));
        Assert.Empty(device.Registry.matches);
        Assert.Equal(0, device.Registry.computerMatchesBegun);
    }
}
