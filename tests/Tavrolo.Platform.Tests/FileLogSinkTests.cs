using Tavrolo.Platform;

namespace Tavrolo.Platform.Tests;

/// <summary>The log file while the program closes: a thread that logs after the file was closed must not end the program.</summary>
public class FileLogSinkTests
{
    [Fact]
    public void A_line_logged_after_the_file_is_closed_still_reaches_the_console_and_leaves_the_file_as_it_was()
    {
        var path = Path.Combine(Path.GetTempPath(), "tavrolo-log-tests", Guid.NewGuid().ToString("N"), "client.log");
        var console = new MemoryLogSink();
        var sink = new FileLogSink(path, console);
        var log = new Log(sink);
        log.Info("Tavrolo closed.");
        sink.Dispose();

        // A watch thread finishing a server start as the window closes logs one more line.
        var late = Record.Exception(() => log.Info("Embedded game server listening on 127.0.0.1:7777."));

        Assert.Null(late);
        Assert.True(console.Contains("Embedded game server listening"));
        var file = File.ReadAllText(path);
        Assert.Contains("Tavrolo closed.", file);
        Assert.DoesNotContain("listening", file);
        sink.Dispose(); // closing twice is harmless
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
