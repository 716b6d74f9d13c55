/*
 * Runs two engines in one process, both given the same UDP server port, and checks that the first
 * hosts the game server until it is disposed and that the second then takes over. Both copies must
 * be started before the first is closed, and the waiting loop has to keep stepping the second
 * engine. A separate theory checks the decision from the settings alone, without starting a
 * server.
 */
using Tavrolo.Desktop.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

/// <summary>The game server a plain start brings up inside the window's process, and the copy that takes over.</summary>
public sealed class EmbeddedGameServerTests
{
    /// <summary>
    /// Each copy gets a temporary data directory of its own, so the port is what the two share.
    /// </summary>
    private static (AppSettings, Engine) Copy(int port)
    {
        var dir = Directory.CreateTempSubdirectory("tavrolo-embedded").FullName;
        var settings = AppSettings.Parse(["--data-dir", dir, "--server-port", port.ToString()], new Dictionary<string, string?>());
        return (settings, new Engine(new EngineOptions { LogSink = new MemoryLogSink(), DataPath = dir }));
    }

    [Fact]
    public void The_first_copy_hosts_the_second_joins_and_takes_over_when_the_first_closes()
    {
        var port = Ports.FreeUdpPort();
        var (settingsA, engineA) = Copy(port);
        var (settingsB, engineB) = Copy(port);
        using (engineA)
        using (engineB)
        {
            var first = EmbeddedGameServer.Start(settingsA, engineA)!;
            Assert.True(first.IsHostingHere);
            using var second = EmbeddedGameServer.Start(settingsB, engineB)!;
            Assert.False(second.IsHostingHere);

            // Closed by hand, since this is the event under test; engineA itself stays alive until
            // its using block ends.
            first.Dispose();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // Ends at the takeover or after 40 s of real time, so a failure reaches the assertion
            // instead of hanging the run.
            while (!second.IsHostingHere && wall.Elapsed < TimeSpan.FromSeconds(40))
            {
                engineB.Step(1f / 60f); // answers the watcher's question about the client's connection
                Thread.Sleep(20);
            }
            Assert.True(second.IsHostingHere, "the second copy did not take over the game server within 40 s of the first closing");
        }
    }

    [Theory]
    [InlineData("--embedded", "false")]
    [InlineData("--server-address", "192.0.2.10")]
    public void Nothing_is_hosted_for_another_machine_or_with_the_embedded_services_off(string option, string value)
    {
        var dir = Directory.CreateTempSubdirectory("tavrolo-embedded").FullName;
        var settings = AppSettings.Parse(["--data-dir", dir, option, value], new Dictionary<string, string?>());
        Assert.False(EmbeddedGameServer.Applies(settings));
    }
}
