using System.Diagnostics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>
/// Real HTTP for an engine stepped by hand, with its clock held while a transfer is on its way: a frame in which time
/// passes first waits (on the wall clock, bounded) until every answer has reached the main loop. So an answer always
/// comes in the frame after its request, however busy the machine, and the game's own patience with the network
/// (counted in game time) never runs out before a real backend on loopback has answered.
/// </summary>
public static class AnswerWait
{
    /// <summary>How long a frame waits for answers before the test fails: far above any answer on loopback.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The engine's HTTP service (made here, and set on the engine), whose answers hold its clock.</summary>
    public static HttpClientService Install(Engine engine)
    {
        var http = new HttpClientService(engine);
        engine.Services.Set<IHttpService>(http);
        engine.BeforeTimePasses = () => Wait(http);
        return http;
    }

    public static void Wait(HttpClientService http)
    {
        if (http.InFlight == 0) return;
        var wall = Stopwatch.StartNew();
        while (http.InFlight > 0)
        {
            if (wall.Elapsed > Limit)
                throw new TimeoutException($"Timed out after {Limit.TotalSeconds:0} s waiting for {http.InFlight} HTTP answer(s) to reach the game loop.");
            Thread.Sleep(1);
        }
    }
}
