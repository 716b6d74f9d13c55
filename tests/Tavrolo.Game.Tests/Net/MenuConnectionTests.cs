using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The real menu scene with its real network client against a server engine on loopback.</summary>
public sealed class MenuConnectionTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this before running it, so a test has a
    /// backend of its own.
    /// </summary>
    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    // The menu's client is not one of the rig's, so the rig cannot wait for its messages: frames are stepped
    // with a moment between them for the loopback packets, and while the menu's connection is being made (real
    // time, however fast the frames go) no clock moves until it is made or refused.
    private static void StepBoth(OnlineRig server, MenuScreenRig menu, float seconds)
    {
        for (var t = 0f; t < seconds; t += OnlineRig.Frame)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while ((menu.Engine.Instance<IGameServerLink>() as GameNetworkManager)?.Client?.State == Tavrolo.Net.NetClientState.Connecting)
            {
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "the menu's connection was neither made nor refused");
                menu.Engine.Step(0);
                server.Server.Step(0);
                Thread.Sleep(1);
            }
            menu.Step();
            server.Server.Step(OnlineRig.Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Limited by wall time, because packets take real time however fast frames are stepped. The
    /// condition is tested once more at the end, so one that came true on the last frame still
    /// passes.
    /// </summary>
    private static void StepUntil(OnlineRig server, MenuScreenRig menu, Func<bool> condition)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && wall.Elapsed < TimeSpan.FromSeconds(30)) StepBoth(server, menu, OnlineRig.Frame);
        Assert.True(condition(), "the condition did not come true");
    }

    [Fact]
    public void With_the_server_there_the_watchdog_connects_and_the_notice_never_shows()
    {
        using var server = new OnlineRig(0);
        using var rig = new MenuScreenRig(backend.BaseUrl, gameServerPort: server.Port);
        var menu = rig.OpenMenu();
        // Gathered with `|=` after each frame from here on, so a notice that flashes for a single
        // frame still fails the test.
        var noticeSeen = menu.NotConnectedToServer!.ActiveSelf;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Player.LocalPlayerOf(rig.Engine) is null && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            StepBoth(server, rig, OnlineRig.Frame);
            noticeSeen |= menu.NotConnectedToServer.ActiveSelf;
        }
        Assert.NotNull(Player.LocalPlayerOf(rig.Engine));
        Assert.Equal(1, server.NetServer.ConnectionCount);
        Assert.True(menu.IsConnectedToserver());
        // Past the grace and two more checks, frame by frame: the notice never showed, and the delayed start two
        // seconds in found the connection up (still one connection).
        for (var t = 0f; t < MenuScreenHandler.ConnectGraceSeconds + 2 * MenuScreenHandler.ConnectionCheckSeconds; t += OnlineRig.Frame)
        {
            StepBoth(server, rig, OnlineRig.Frame);
            noticeSeen |= menu.NotConnectedToServer.ActiveSelf;
        }
        Assert.False(noticeSeen, "the not-connected notice showed while the connection came up");
        Assert.Equal(1, server.NetServer.ConnectionCount);
    }

    [Fact]
    public void A_reloaded_menu_keeps_the_one_network_object_and_leaving_a_game_reconnects_afresh()
    {
        using var server = new OnlineRig(0);
        using var rig = new MenuScreenRig(backend.BaseUrl, gameServerPort: server.Port);
        rig.OpenMenu();
        StepUntil(server, rig, () => Player.LocalPlayerOf(rig.Engine) is not null);
        // The link and the player are kept for comparison by reference: the reload must keep both,
        // the disconnect must replace both.
        var first = rig.Engine.Instance<IGameServerLink>();
        var player = Player.LocalPlayerOf(rig.Engine);

        rig.OpenMenu();
        // Half a second in which a second connection or a duplicate object would have shown
        // itself.
        StepBoth(server, rig, 0.5f);
        Assert.Same(first, rig.Engine.Instance<IGameServerLink>());
        Assert.Same(player, Player.LocalPlayerOf(rig.Engine));
        Assert.Single(rig.Engine.FindAll<GameNetworkManager>());
        Assert.Single(rig.Engine.FindAll<DontDestroy>());

        rig.Client.Do(() => rig.Menu.DisconnectFromGame());
        // A non-null player is not enough, as the old one may still be there; it must be another
        // object, and the server must be back to one connection.
        StepUntil(server, rig, () => Player.LocalPlayerOf(rig.Engine) is { } p && p != player && server.NetServer.ConnectionCount == 1);
        Assert.NotSame(first, rig.Engine.Instance<IGameServerLink>());
        Assert.NotSame(player, Player.LocalPlayerOf(rig.Engine));
        Assert.True(rig.Menu.IsConnectedToserver());
        Assert.Equal(1, server.NetServer.ConnectionCount);
    }

    [Fact]
    public void No_server_no_connection_the_notice_shows_once_the_first_attempt_had_its_time_and_the_menu_keeps_trying()
    {
        int port;
        // Port 0 lets the system pick a free port; closing the probe at once leaves a port number
        // on which the test runs no server.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var rig = new MenuScreenRig(backend.BaseUrl, gameServerPort: port);
        // Read before the menu opens, so the measured delay includes any time that passes while
        // opening.
        var opened = rig.Engine.Clock.Time;
        var menu = rig.OpenMenu();
        var notice = menu.NotConnectedToServer!;
        // NaN means not shown yet, so the first frame with the notice is recorded and later ones
        // do not overwrite it.
        var firstShown = double.NaN;
        for (var frame = 0; frame < 60 * 5; frame++)
        {
            rig.Step();
            if (double.IsNaN(firstShown) && notice.ActiveSelf) firstShown = rig.Engine.Clock.Time - opened;
        }
        Assert.False(menu.IsConnectedToserver());
        Assert.True(notice.ActiveSelf);
        // Shown at the watchdog's second check, when the grace ends: not before, and not a check later.
        Assert.InRange(firstShown, MenuScreenHandler.ConnectGraceSeconds - 0.02, MenuScreenHandler.ConnectGraceSeconds + 0.1);
    }
}
