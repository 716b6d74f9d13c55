using System.Diagnostics;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>
/// Steps a client engine on the manual clock until a condition holds while answers travel over real sockets.
/// Frames are cheap, so the game clock runs far ahead of the wall clock; but the game's own patience with the
/// network is counted in game time (a loading panel that gives up on an answer after 25 s, a reservation waited
/// for 15 s), and run unchecked it would shrink to a second or two of real time, in which a busy machine's
/// backend may well not have answered. So the game clock runs freely for its first couple of seconds (the short
/// waits of the screens) and after that at most twice as fast as the wall clock.
/// </summary>
public static class NetworkPacing
{
    /// <summary>Game time a wait may run through at full speed.</summary>
    public const double FreeGameSeconds = 2;

    /// <summary>How much faster than the wall clock the game clock may run after that.</summary>
    public const double MaxSpeedUp = 2;

    /// <summary>Real time after which a wait fails: generous, as it ends as soon as the condition holds.</summary>
    public const double RealSeconds = 30;

    public static void Until(Func<bool> condition, Action stepFrame, string what, double realSeconds = RealSeconds,
        float frameSeconds = 1f / 60f)
    {
        var wall = Stopwatch.StartNew();
        var game = 0.0;
        while (!condition())
        {
            var real = wall.Elapsed.TotalSeconds;
            if (real > realSeconds) throw new TimeoutException($"Timed out waiting for {what}.");
            if (game > FreeGameSeconds + MaxSpeedUp * real)
            {
                Thread.Sleep(2); // the game clock is far enough ahead: give the transfer real time
                continue;
            }
            stepFrame();
            game += frameSeconds;
            Thread.Sleep(1);
        }
    }
}
