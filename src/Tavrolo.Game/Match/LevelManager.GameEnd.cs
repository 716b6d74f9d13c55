using Tavrolo.Game.Net;
using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// The end of a game: who finished or left and which place each took, when the game is over, the winner panel,
/// the reports of the result to the backend, leaving the board and the idle kick. Online, every client runs the
/// same rules on its own board and reports only for its own user.
/// </summary>
public sealed partial class LevelManager
{
    public const float DefaultRupeeToWinner = 10f;
    public const int DefaultScoreTowinner = 20;
    public const int ComputerWinScore = 10;
    public const int TimedGameScore = 30;

    public int CurrentGold;
    public float CurrentRupee;
    public int CurrentScore;
    public int GoldToWinner;

    /// <summary>Rupee prize of a rupee game.</summary>
    public float RupeeToWinner = DefaultRupeeToWinner;

    /// <summary>Score added at the end of an online game.</summary>
    public int ScoreTowinner = DefaultScoreTowinner;

    public int PlayersFinishedGame;
    public List<int> playerIdFinishedGame = new();

    public WinCanvasPanel? WinCanvasPanel;
    public SceneObject? WinParticles;
    public SceneObject? KickedDcPanel;
    public SceneObject? DisconenctWarningPanel;

    private Standings? standings;

    /// <summary>Who holds which place in this game.</summary>
    public Standings Places => standings is { } s && s.Players == PlayersLimit ? s : standings = new Standings(PlayersLimit);

    private MultiplayerManager? Desk => multiplayerManager;

    private BoxInfo? PanelOfTurn(int turn) => Desk?.PanelOfTurn(turn);

    // ---- a player finishes -------------------------------------------------------------------------

    /// <summary>The current box brought its last token home with the move the rules played last: the places they
    /// gave are shown.</summary>
    public void WinOrLooseHandling() => ShowFinish(RuleEvents.Events);

    /// <summary>The places the rules gave with a finish (<paramref name="events"/> of the move), shown: the box that
    /// brought its last token home takes the next place from the top, and with one player left that one takes the
    /// free place and the game is over.</summary>
    private void ShowFinish(IReadOnlyList<R.RuleEvent> events)
    {
        var n = PlayersLimit;
        var finisher = 0;
        var first = false;
        foreach (var e in events)
        {
            if (e.Kind != R.RuleEventKind.Placed) continue;
            if (finisher == 0)
            {
                finisher = e.Turn;
                if (n >= 3)
                {
                    PlayersFinishedGame++;
                    playerIdFinishedGame.Add(finisher);
                }
                first = e.Value == 1;
                Places.Record(e.Value, e.Turn, finished: true);
                FillPlace(e.Value, e.Turn);
                if (PlaceWon(e.Value)) MarkWinner(finisher);
                continue;
            }
            // The last one still playing takes the free place: the game is decided (two against two, the
            // winners' partner is a winner too).
            Places.Record(e.Value, e.Turn, finished: true);
            FillPlace(e.Value, e.Turn);
            if (PlaceWon(e.Value)) MarkWinner(e.Turn);
        }
        if (finisher == 0) return;
        if (isOnline && first && n is 2 or 4) ReportFirstFinish(finisher);
        if (n == 2) CheckIfIWonn(finisher);
        else checkIfGameEnds();
    }

    /// <summary>Turn number <paramref name="last"/> is the last one left after departures: its place, shown as a
    /// finish.</summary>
    private void ShowLastOneLeft(IReadOnlyList<R.RuleEvent> events, int leaver)
    {
        var n = PlayersLimit;
        foreach (var e in events)
        {
            if (e.Kind != R.RuleEventKind.Placed || e.Turn == leaver) continue;
            if (n >= 3)
            {
                PlayersFinishedGame++;
                playerIdFinishedGame.Add(e.Turn);
            }
            Places.Record(e.Value, e.Turn, finished: true);
            FillPlace(e.Value, e.Turn);
            var first = e.Value == 1;
            if (first) MarkWinner(e.Turn);
            if (isOnline && first && n is 2 or 4) ReportFirstFinish(e.Turn);
        }
        checkIfGameEnds();
    }

    /// <summary>Online, when the first player finishes a two- or four-player game: each client reports for its own user.</summary>
    private void ReportFirstFinish(int finisher)
    {
        if (finisher == MyOnlinePlayerId)
        {
            updateInGameStats(UserStats.winon);
            WinParticles?.SetActive(true);
            WinCanvasPanel?.MarkOwnBar(MyOnlinePlayerId);
            return;
        }
        updateInGameStats(UserStats.loseon);
    }

    // ---- end checks --------------------------------------------------------------------------------

    /// <summary>The end of a two-player game, won by <paramref name="winner"/>.</summary>
    public void CheckIfIWonn(int winner)
    {
        if (isOnline)
        {
            WinCanvasPanel?.MarkOwnBar(MyOnlinePlayerId);
            if (winner == MyOnlinePlayerId)
            {
                WinParticles?.SetActive(true);
                WinCanvasPanel?.Wontext?.SetActive(true);
            }
        }
        OpenWinnerPanel();
    }

    /// <summary>The end of three and four players: over once at most one player is still in the game.</summary>
    public void checkIfGameEnds()
    {
        if (PlayersLimit < 3 || !RuleState.GameOver) return;
        if (isOnline) WinCanvasPanel?.MarkOwnBar(MyOnlinePlayerId);
        OpenWinnerPanel();
    }

    private void OpenWinnerPanel()
    {
        Desk?.StopBoxBlinkingAll();
        // A replay's end stays on the board, under its own controls.
        if (Replay is not null) return;
        if (WinCanvasPanel is not { } panel || panel.IsOpen) return;
        panel.ShowBarsFor(PlayersLimit);
        if (isOnline) panel.MarkOwnBar(MyOnlinePlayerId);
        if (panel.FirstPlayerPosition is { } firstBar)
        {
            var (badge, amount) = PrizeOnFirstBar();
            panel.ShowPrize(badge, amount, PrizeBarTurn(firstBar.playerId));
            if (panel.WinnerTitle is not null)
                panel.WinnerTitle.Content = PlayedInTeams && firstBar.IsFilled
                    ? Teams.WinTitle(Teams.OfBox(MultiplayerManager.BoxOfTurn(PlayersLimit, firstBar.playerId)))
                    : WinCanvasPanel.TitleFor(firstBar.IsFilled ? firstBar.NameText?.Content : null);
        }
        panel.ShowTeams(PlayedInTeams ? bar => Teams.OfBox(MultiplayerManager.BoxOfTurn(PlayersLimit, bar)) : null);
        panel.Open();
    }

    /// <summary>Whose bar shows the prize: the first place's, or two against two this device's player's when his
    /// team won with his partner first (against the computer the user is turn number 1).</summary>
    private int PrizeBarTurn(int first)
    {
        var own = isOnline ? MyOnlinePlayerId : multiplayerManager is { OfflineBots: true } ? 1 : 0;
        if (!PlayedInTeams || own < 1 || own == first || first < 1) return first;
        var sameTeam = Teams.OfBox(MultiplayerManager.BoxOfTurn(PlayersLimit, own)) == Teams.OfBox(MultiplayerManager.BoxOfTurn(PlayersLimit, first));
        return sameTeam ? own : first;
    }

    private (PrizeBadge Badge, string Amount) PrizeOnFirstBar()
    {
        var menu = MenuScreenHandler.instance;
        if (menu is null || menu.OfflineLocalPlayerMode) return (PrizeBadge.None, "");
        if (menu.gameType == GameType.rupee) return (PrizeBadge.Rupee, RupeeToWinner.ToString("0.##", CultureInfo.InvariantCulture));
        var prize = isOnline ? GoldToWinner : menu.GoldToWinner;
        return prize > 0 ? (PrizeBadge.Gold, prize.ToString(CultureInfo.InvariantCulture)) : (PrizeBadge.None, "");
    }

    // ---- places ------------------------------------------------------------------------------------

    /// <summary>The winner's panel and the winner's yard on the board show the won mark.</summary>
    private void MarkWinner(int turn)
    {
        PanelOfTurn(turn)?.WonLeftOrLost("won");
        BoardMark(turn, won: true)?.SetActive(true);
    }

    /// <summary>A leaver's panel and yard show the left mark.</summary>
    private void MarkLeaver(int turn)
    {
        PanelOfTurn(turn)?.OnDisconnected();
        BoardMark(turn, won: false)?.SetActive(true);
    }

    private SceneObject? BoardMark(int turn, bool won)
    {
        if (Desk is not { } desk) return null;
        return (MultiplayerManager.BoxOfTurn(PlayersLimit, turn), won) switch
        {
            (1, true) => desk.PlayerWonGameBox1,
            (2, true) => desk.PlayerWonGameBox2,
            (3, true) => desk.PlayerWonGameBox3,
            (4, true) => desk.PlayerWonGameBox4,
            (1, false) => desk.PlayerLeftGameBox1,
            (2, false) => desk.PlayerLeftGameBox2,
            (3, false) => desk.PlayerLeftGameBox3,
            (4, false) => desk.PlayerLeftGameBox4,
            _ => null,
        };
    }

    /// <summary>Puts the name and photo of turn number <paramref name="turn"/>'s panel on the bar of <paramref name="place"/>.</summary>
    private void FillPlace(int place, int turn)
    {
        if (place < 1) return;
        var panel = PanelOfTurn(turn);
        if (Desk is { } desk) desk.setMyInfosInWinnerPanel(panel, place, turn);
        else WinCanvasPanel?.setMyInfosInWinnerPanel(panel, place, turn);
    }

    /// <summary>The first place is taken by <paramref name="turn"/>: the reward of this game's mode.</summary>
    public void setWinner(int turn, PlayerPosition? bar = null)
    {
        // The game server's referee decides the places of an online match and of a paid game against the computer
        // and reports them; the backend books prize and score from that report, never from a client. A local or free
        // game pays nothing.
    }

    // ---- a player leaves ---------------------------------------------------------------------------

    /// <summary>A player object of the match stopped on this client: its player left the game. The departure takes
    /// its place among the relays and takes effect at the same point of the turn on every board (see
    /// <see cref="PumpRelays"/>).</summary>
    public void OnDisconnectingOfPlayers(int playerIndex, long photoId)
    {
        if (!isOnline) return;
        // When this client's own connection drops, every other player's object stops here too: they did not leave.
        if (OwnConnectionLost)
        {
            WatchConnection();
            return;
        }
        // His connection dropped and the server holds his seat: he has not left (yet).
        if (SeatIsHeld(playerIndex)) return;
        NoteRelay($"player {playerIndex} left");
        Hold(new HeldRelay(RelayKind.Departure, playerIndex, 0, "", "", photoId));
    }

    /// <summary>Player <paramref name="playerIndex"/>'s departure takes effect on this board.</summary>
    internal void ApplyDeparture(int playerIndex, long photoId)
    {
        if (!isOnline) return;
        var n = PlayersLimit;
        if (playerIndex < 1 || playerIndex > n || RuleState.IsSkipped(playerIndex)) return;
        if (GameOver)
        {
            // The result stands; players leave a finished game to go back to the menu.
            MarkLeaver(playerIndex);
            return;
        }
        lockstep?.PlayerLeft(playerIndex);
        matchLog?.Left(playerIndex);
        var nobodyFinished = playerIdFinishedGame.Count == 0 && Places.Finishers.Count == 0;
        var leaversTurn = whichPlayerTurn == playerIndex;
        if (ApplyRule(R.Choice.Leave(playerIndex)) != R.Refusal.None) return;
        var events = RuleEvents.Events.ToArray();
        SendTokensHome(playerIndex);
        MarkLeaver(playerIndex);
        foreach (var e in events)
        {
            if (e.Kind != R.RuleEventKind.Placed || e.Turn != playerIndex) continue;
            Places.Record(e.Value, e.Turn, finished: false);
            FillPlace(e.Value, e.Turn);
        }

        if (n == 2)
        {
            AllowDiceRoll = false;
            IsMyTurn = false;
            var winner = 0;
            foreach (var e in events)
                if (e.Kind == R.RuleEventKind.Placed && e.Turn != playerIndex) winner = e.Turn;
            if (winner > 0)
            {
                Places.Record(1, winner, finished: true);
                FillPlace(1, winner);
                MarkWinner(winner);
                if (winner == MyOnlinePlayerId) updateInGameStats(UserStats.winon);
            }
            Desk?.StopBoxBlinkingAll();
            if (nobodyFinished) CheckDcPlayerGameStat(playerIndex, photoId);
            CheckIfIWonn(winner);
            return;
        }

        if (GameOver)
        {
            if (leaversTurn)
            {
                AllowDiceRoll = false;
                IsMyTurn = false;
            }
            ShowLastOneLeft(events, playerIndex);
            Desk?.StopBoxBlinkingAll();
            OpenWinnerPanel();
            return;
        }
        if (leaversTurn)
        {
            AllowDiceRoll = false;
            IsMyTurn = false;
            Desk?.ForceTurnOffDiceAnimationOnline(playerIndex);
            Desk?.ResetTimerBarOnline();
            // The rules passed the leaver's turn on.
            if (Array.Exists(events, e => e.Kind == R.RuleEventKind.TurnGiven) && BoxOfTurn(whichPlayerTurn) is { } next)
            {
                ReachCheckpoint(CheckpointKind.Turn);
                ChosenPlayerTurnOnline(next);
            }
        }
        if (whichPlayerTurn == MyOnlinePlayerId) CheckDcPlayerGameStat(playerIndex, photoId);
    }

    /// <summary>A leaver's tokens go back to their spawn slots, out of the game.</summary>
    private void SendTokensHome(int turn)
    {
        var box = MultiplayerManager.BoxOfTurn(PlayersLimit, turn);
        if (box < 1 || Boxes[box - 1] is not { } handler) return;
        handler.CancelInvoke(); // a pass or another chance it had scheduled must not move the turn on again
        handler.ResetPositionOfTokensAfterDc();
        foreach (var token in handler.tokens)
        {
            if (token is null) continue;
            token.DisableTouchOnToken();
            token.SetTouch(false);
        }
    }

    // ---- statistics and uploads --------------------------------------------------------------------

    /// <summary>The account id of this device's user, as the profile answers it; empty when signed in to none.</summary>
    public string MyUserId() => UserInfo.instance?.AccountId ?? "";

    /// <summary>Whether the balances and the score this game started from came from the backend in this run; a
    /// reward added to a value that was never loaded would replace the real one, so it is not sent.</summary>
    private bool balancesKnownAtStart, scoreKnownAtStart;

    private void NoteWhatWasLoaded(UserInfo user)
    {
        balancesKnownAtStart = user.IsLoaded(ProfilePart.Balances);
        scoreKnownAtStart = user.IsLoaded(ProfilePart.Statistics);
    }

    /// <summary>Records one statistics event for this user; only online.</summary>
    public void updateInGameStats(UserStats kind)
    {
        if (!isOnline) return;
        UpdatingStats(MyUserId(), kind);
    }

    /// <summary>Sends one statistics event for <paramref name="userId"/>. Only this user's own account can be
    /// written from this device: the backend accepts an account's events only from its holder, so an event for
    /// another player is logged and left to that player's own client.</summary>
    public void UpdatingStats(string userId, UserStats kind)
    {
        if (!isOnline) return;
        if (string.IsNullOrEmpty(userId))
        {
            Log.Warn($"No account id for the {kind} event; nothing sent.");
            return;
        }
        if (userId != MyUserId())
        {
            Log.Info($"The {kind} event of another player ({userId}) is that player's to report; nothing sent.");
            return;
        }
        if (WebRequest.instance is not { } client) return;
        var flags = new int[6];
        flags[(int)kind] = 1;
        client.StartRoutine(client.UpdateUserStats(userId, flags[0], flags[1], flags[2], flags[3], flags[4], flags[5]));
    }

    /// <summary>The leaver's loss, when nobody had finished. Another player's account is that player's to change:
    /// the game server records the leaver's loss (see <c>Player.ReportDeparture</c>), so nothing is sent from here.</summary>
    public void CheckDcPlayerGameStat(int playerIndex, long photoId) => UpdatingStats(GetuserId(playerIndex, photoId), UserStats.loseon);

    /// <summary>Another player's account id: a Facebook id (photo id above 50), else the name on its panel.</summary>
    public string GetuserId(int playerIndex, long photoId)
    {
        if (photoId > 50) return photoId.ToString(CultureInfo.InvariantCulture);
        var box = PlayersLimit == 2 ? (playerIndex == 1 ? 1 : 3) : playerIndex;
        if (PlayersLimit != 2 && (box < 1 || box > 4)) return "";
        return Desk?.PanelOfBox(box)?.ShownName ?? "";
    }

    // ---- leaving and being kicked ------------------------------------------------------------------

    public void ShowDisconnectWarning()
    {
        // Leaving a replay loses nothing: straight back to the menu.
        if (Replay is not null) DisconnectFromGame();
        else DisconenctWarningPanel?.SetActive(true);
    }

    public void CloseDisconnectWarning() => DisconenctWarningPanel?.SetActive(false);

    private IGameServerLink ServerLink => OnlineSeams.ServerLink(Engine);

    /// <summary>Leaves the game for a fresh menu.</summary>
    public void DisconnectFromGame()
    {
        LeaveServerMatch();
        if (isOnline)
        {
            // A leave the player chose is a departure, not a dropped connection: the server holds no seat for it.
            Player.LocalPlayerOf(Engine)?.LeaveForGood();
            if (ServerLink is { } link)
            {
                link.StopClient();
                link.DestroyManager();
            }
        }
        else MenuScreenHandler.instance?.EnableMenuObjects();
        Engine.Scenes.Load(BuildIndex.Menu);
        GoogleBannerAd.instance?.HideBannerAd();
        GoogleBannerAd.instance?.DestroyBannerAd();
        if (Replay is null) AdmobVideoAd.instance?.ShowVideoAd(null);
    }

    private bool OnlineGame => isOnline || MenuScreenHandler.instance?.AnyOnlineMode == true;

    /// <summary>The idle kick: online, the user is told and sent back to the menu by the notice's control.</summary>
    public void KickingForIdle()
    {
        if (OnlineGame) KickedDcPanel?.SetActive(true);
    }

    public void MainMenuAfterKicked()
    {
        if (!OnlineGame) return;
        GoogleBannerAd.instance?.HideBannerAd();
        GoogleBannerAd.instance?.DestroyBannerAd();
        if (ServerLink is { } link)
        {
            // A kicked player leaves the match, so the others see the departure.
            link.StopClient();
            link.DestroyManager();
        }
        Engine.Scenes.Load(BuildIndex.Menu);
    }
}

/// <summary>
/// The places of one game: finishers take them from the top in finishing order, leavers from the bottom in
/// leaving order, and the last one still playing takes the place left free.
/// </summary>
public sealed class Standings
{
    private readonly int[] turnAtPlace;
    private readonly List<int> finishers = new();
    private readonly List<int> leavers = new();

    public Standings(int players)
    {
        Players = players;
        turnAtPlace = new int[Math.Clamp(players, 0, 4)];
    }

    public int Players { get; }

    /// <summary>Turn numbers placed from the top (they finished, or were the last one left), in order.</summary>
    public IReadOnlyList<int> Finishers => finishers;

    /// <summary>Turn numbers placed from the bottom (they left), in order.</summary>
    public IReadOnlyList<int> Leavers => leavers;

    /// <summary>The turn number at place 1 to n, 0 while free.</summary>
    public int TurnAt(int place) => place >= 1 && place <= turnAtPlace.Length ? turnAtPlace[place - 1] : 0;

    /// <summary>The place of a turn number, 0 when it has none.</summary>
    public int PlaceOf(int turn) => Array.IndexOf(turnAtPlace, turn) + 1;

    /// <summary>Notes the place the rules gave <paramref name="turn"/>; a place or a turn already noted is kept.</summary>
    public void Record(int place, int turn, bool finished)
    {
        if (place < 1 || place > turnAtPlace.Length || turn < 1 || turnAtPlace[place - 1] != 0 || PlaceOf(turn) > 0) return;
        turnAtPlace[place - 1] = turn;
        (finished ? finishers : leavers).Add(turn);
    }
}
