/*
 * Starts the built program as a separate process and judges it from outside: by exit code,
 * standard error, the files left in its data directory and, for the embedded backend, by HTTP.
 * Start builds the command line and the display environment, and Run starts the process, waits for
 * it and returns exit code and error text. The signal test handles its process itself, because it
 * has to act while the program is running. Tests that need a window start a VirtualDisplay and
 * pass its name on. Disposal runs in reverse order, so the display stops before the temporary
 * directory is deleted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tavrolo.Desktop.Tests;

/// <summary>The real program with a window: how it starts without a display, refuses a bad start and quits on a signal.</summary>
public class WindowProcessTests
{
    /// <summary>
    /// Looked up beside the test assembly, so the program has to be built into the test output
    /// directory. It is a dll, which is why Start runs it through dotnet.
    /// </summary>
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Tavrolo.dll");

    [Fact]
    public void Without_a_display_it_says_what_is_missing_and_how_to_run_and_exits_with_1()
    {
        if (!OperatingSystem.IsLinux()) return; // only there can a display be missing
        using var data = new TempDir();
        // A null display makes Start remove DISPLAY, so the result is the same on a machine with a
        // desktop.
        var run = Run(["--data-dir", data.Path, "--embedded", "false"], display: null);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("No display", run.Error);
        Assert.Contains("xvfb-run", run.Error);
        Assert.Contains("-batchmode", run.Error);
    }

    [Theory]
    [InlineData("computer:3")]
    [InlineData("purple")]
    [InlineData("computer:4:red:Mars")]
    [InlineData("local:5")]
    public void A_quick_game_that_is_not_understood_is_refused_with_the_valid_values_and_exit_code_2(string quickGame)
    {
        using var data = new TempDir();
        // On Linux a missing display alone gives exit code 1, so the 2 expected here also shows
        // that the quick game is checked before the display.
        var run = Run(["--data-dir", data.Path, "--embedded", "false", "--quick-game", quickGame], display: null);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"'{quickGame}' is refused", run.Error);
        foreach (var valid in new[] { "local:2", "local:3", "local:4", "computer:2", "computer:4" }) Assert.Contains(valid, run.Error);
        // The log file must not exist even though its directory does: the refusal comes before
        // logging begins.
        Assert.False(File.Exists(Path.Combine(data.Path, "client.log")), "nothing starts");
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT, what Ctrl+C sends
    public async Task A_stop_signal_closes_the_window_stops_the_embedded_backend_and_exits_with_0(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        using var xvfb = VirtualDisplay.Start();
        // Backend port 0 leaves the choice of port to the system, so the address is not known here
        // and is read from the program's output below.
        var start = Start(["--data-dir", data.Path, "--backend-data-dir", Path.Combine(data.Path, "shared"), "--backend-port", "0",
            "--server-port", Ports.FreeUdpPort().ToString()], xvfb.Display);
        using var process = Process.Start(start)!;
        // The two output handlers may run at the same time on different threads; the collection
        // takes lines from both and lets the loop wait with a limit. The null that marks the end
        // of a stream is dropped.
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string? backendUrl = null;
            var seen = new List<string>();
            // The 60 seconds apply to each line, not to the whole start: the loop gives up only
            // after that long without output.
            var framed = false;
            // The backend starts beside the first frame: either may be logged first.
            while (!(framed && backendUrl is not null) && lines.TryTake(out var line, TimeSpan.FromSeconds(60)))
            {
                seen.Add(line);
                // Takes everything up to the next white space. The address is later joined to a
                // relative path as it is, so it has to end in a slash.
                if (Regex.Match(line, @"Embedded backend serving at (\S+)") is { Success: true } m) backendUrl = m.Groups[1].Value;
                framed |= line.Contains("First frame drawn");
            }
            Assert.True(framed && backendUrl is not null, "the window did not start: " + string.Join("\n", seen));
            // Without this a proxy set in the environment could answer in place of the local
            // backend.
            using (var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
                Assert.True((await http.GetAsync(backendUrl + "ludo/getdate.php")).IsSuccessStatusCode);

            // Zero means the signal was sent. When Start put env in front, the id is still the
            // program's, because env replaces itself with dotnet and keeps the process.
            Assert.Equal(0, Kill(process.Id, signal));
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(30))) != exited)
            {
                var logged = File.Exists(Path.Combine(data.Path, "client.log")) ? File.ReadAllText(Path.Combine(data.Path, "client.log")) : "(no client.log)";
                // The start-up loop took its lines out of the collection, so this shows only what
                // was written afterwards.
                Assert.Fail($"the program did not exit within 30 s of the signal; it logged:\n{logged}\nand wrote:\n{string.Join("\n", lines)}");
            }
            // A process ended by the signal itself would report 128 plus its number, 143 for
            // SIGTERM, so 0 shows that the program handled it and closed in order.
            Assert.Equal(0, process.ExitCode);
            var log = File.ReadAllText(Path.Combine(data.Path, "client.log"));
            Assert.Contains("closing the window", log);
            Assert.Contains("Tavrolo closed.", log);
            // The preferences are whole on disk, and the embedded backend no longer answers.
            Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "preferences.json"))));
            // A new handler holds no connection from the earlier request. GetAsync does not throw
            // for an error status, so the exception means that no HTTP answer came at all.
            using (var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
                await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(backendUrl + "ludo/getdate.php"));
        }
        finally
        {
            // A failed assertion above leaves the program running; it is ended here with its child
            // processes before the display and directory are disposed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_first_frame_put_together_while_the_window_opens_shows_what_a_first_frame_stepped_in_the_window_shows()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        using var xvfb = VirtualDisplay.Start();
        string[] common = ["--embedded", "false", "--backend-url", Ports.RefusingUrl, "--width", "540", "--height", "960", "--frames", "1"];
        // A plain start steps its first frame beside the opening window; a scripted one steps every frame in it.
        var plain = Path.Combine(data.Path, "plain.png");
        var started = Run([.. common, "--data-dir", Path.Combine(data.Path, "plain"), "--screenshot", plain], xvfb.Display);
        var scripted = Path.Combine(data.Path, "scripted.png");
        var script = Path.Combine(data.Path, "script.txt");
        // With --frames 1 there is only one frame, so the script has to take its picture at frame
        // 1.
        File.WriteAllText(script, $"at 1 screenshot {scripted}\n");
        var stepped = Run([.. common, "--data-dir", Path.Combine(data.Path, "scripted"), "--script", script], xvfb.Display);
        Assert.Equal((0, 0), (started.ExitCode, stepped.ExitCode));
        // Shows that the plain run really prepared its frame beside the window; otherwise equal
        // pictures could come from two runs that went the same way.
        var log = File.ReadAllText(Path.Combine(data.Path, "plain", "client.log"));
        Assert.Contains("pictures painted", log);
        Assert.Contains("first frame stepped", log);
        // Compares the files byte for byte, so a single differing pixel fails the test.
        Assert.Equal(File.ReadAllBytes(scripted), File.ReadAllBytes(plain));
    }

    [Fact]
    public void Growing_and_turning_the_window_on_a_board_drawn_in_parts_keeps_the_program_running()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        using var xvfb = VirtualDisplay.Start();
        var script = Path.Combine(data.Path, "resize.txt");
        var shot = Path.Combine(data.Path, "after.png");
        // Turns the window from wide to tall and back, grows it, then turns it again; 1920x1080
        // and 720x1280 exceed the 1280x1024 virtual screen. The picture is taken 30 frames after
        // the last resize and 10 before the run ends.
        File.WriteAllText(script, $"at 20 resize 720x1280\nat 40 resize 1280x720\nat 50 resize 1920x1080\nat 60 resize 720x1280\nat 90 screenshot {shot}\n");
        var run = Run(["--data-dir", data.Path, "--embedded", "false", "--backend-url", "http://127.0.0.1:9/", "--width", "1000", "--height", "600",
            "--quick-game", "computer:4", "--script", script, "--frames", "100"], xvfb.Display);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Error}");
        // Xlib's default handler writes this text to standard error when the server rejects a
        // request.
        Assert.DoesNotContain("X Error", run.Error);
        Assert.True(File.Exists(shot), "the frame after the last resize was not shown");
    }

    private static ProcessStartInfo Start(string[] args, string? display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (CtrlCIgnoredHere())
        {
            // Run as a background job, these tests ignore Ctrl+C, and a program started from them inherits that, as
            // it rightly keeps it (so does one started with nohup): it is started with Ctrl+C as a terminal gives it.
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The environment begins as a copy of the tests' own. With the Wayland variable gone,
        // DISPLAY alone decides whether the program finds a display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>Whether this process ignores SIGINT (the mask of ignored signals in /proc, SIGINT being bit 1).</summary>
    private static bool CtrlCIgnoredHere()
    {
        // Without /proc the mask cannot be read, and without env it could not be reset, so both
        // cases count as not ignored.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env")) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // Signal n is bit n-1 of a hexadecimal mask. A mask ending in 1006 has bit 1 set and gives
        // true; one ending in 1000 gives false.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
    }

    private static (int ExitCode, string Error) Run(string[] args, string? display)
    {
        using var process = Process.Start(Start(args, display))!;
        // Both streams are read from the start, because a program that fills an unread pipe blocks
        // and would never exit.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit");
        }
        process.WaitForExit();
        // A child process that inherited the error stream can hold it open after the program has
        // exited, so this wait is limited too.
        Assert.True(error.Wait(TimeSpan.FromSeconds(30)), "the program's error output did not end after it exited");
        return (process.ExitCode, error.Result);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure. Process.Kill would not do here, as it ends a process
    /// without letting it clean up.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The system adds a unique ending to the prefix, so parallel tests get separate
        /// directories. Within this class the property hides System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("tavrolo-window").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>An X server in memory on a display number it picks itself (so parallel runs never collide).</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;

        private VirtualDisplay(Process server, string display)
        {
            this.server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualDisplay Start()
        {
            Assert.True(File.Exists("/usr/bin/Xvfb"), "this test needs Xvfb (apt-get install xvfb), as .ci/run installs it");
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd 1 makes the server choose a free number and write it to standard output
            // once it is ready, so reading that line also waits for the start.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            // Throws after 30 seconds without a line, and yields null if the server ended without
            // writing one. A reported 99 becomes the display ":99".
            var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not report its display");
            return new VirtualDisplay(server, ":" + number!.Trim());
        }

        public void Dispose()
        {
            // SIGTERM, so that the server removes its lock and socket before the next one may take the number.
            if (!server.HasExited) Kill(server.Id, 15);
            // A server that ignores SIGTERM for ten seconds is killed outright, so that none
            // outlives its test.
            if (!server.WaitForExit(10_000)) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
