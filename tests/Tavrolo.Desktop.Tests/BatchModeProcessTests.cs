/*
 * Launches Tavrolo.dll through the dotnet host as a child process and judges it from outside, by
 * exit code, output and log file. One test drives the process itself, because it must send a
 * signal in mid-run; the others go through RunBatch, which waits for the program to end by itself.
 * Each test works in its own temporary folder and deletes it once the process is gone.
 */
using System.Diagnostics;

namespace Tavrolo.Desktop.Tests;

/// <summary>The real program, started headless: it must run without a display and stop cleanly on SIGTERM.</summary>
public class BatchModeProcessTests
{
    [Fact]
    public void Starts_without_a_display_and_stops_on_sigterm()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM is a POSIX signal
        var dataDir = Directory.CreateTempSubdirectory("tavrolo-batch").FullName;
        var program = Path.Combine(AppContext.BaseDirectory, "Tavrolo.dll");
        // Port 0 lets the system pick a free port, so the test cannot collide with a server
        // already running on the machine.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "-batchmode", "--data-dir", dataDir, "--server-port", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Set from the output handler, which runs on another thread, to tell the test that the
        // server is up. The queue is concurrent because both stream handlers add to it.
        var running = new ManualResetEventSlim();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("Game server listening on")) running.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Signalling before the start line could hit the process before it handles SIGTERM, so
            // the test waits for that line, and on a timeout shows all output gathered so far.
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "no start line: " + string.Join("\n", output));
            // 15 is SIGTERM, and kill returns 0 when the signal was sent.
            Assert.Equal(0, Kill(process.Id, 15));
            Assert.True(process.WaitForExit(30_000), "did not stop after SIGTERM");
            // The overload with a timeout can return before the redirected output has been fully
            // handled. This one also waits for the end of both streams, so the checks on the
            // output below see the last lines.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Contains(output, l => l.Contains("server stopped"));
            // Headless: the menu scene hosts the server; no sign-in and no client connection are attempted.
            Assert.DoesNotContain(output, l => l.Contains("Connected to the game server") || l.Contains("Cannot connect"));
            Assert.DoesNotContain(output, l => l.Contains("guest", StringComparison.OrdinalIgnoreCase));
            Assert.True(File.Exists(Path.Combine(dataDir, "server.log")));
        }
        finally
        {
            // Reached with a live process when an assertion failed. It must be killed before the
            // folder it writes to is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Runs the program headless to its end (within a minute): its exit code and what it wrote to stderr.</summary>
    private static async Task<(int ExitCode, string Error)> RunBatch(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrolo.dll"));
        start.ArgumentList.Add("-batchmode");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        try
        {
            // Both streams are read from the start: a child that fills an unread pipe would block
            // on its next write and never exit. Standard output is drained and dropped.
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "did not stop");
            return (process.ExitCode, await stderr);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task A_taken_port_ends_the_server_with_a_clear_message_and_a_failure_code()
    {
        // Holds a UDP port on all interfaces until the test ends. Binding to port 0 gets a free
        // one, whose number is then read back and given to the program.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var dataDir = Directory.CreateTempSubdirectory("tavrolo-batch").FullName;
        try
        {
            var (code, error) = await RunBatch("--data-dir", dataDir, "--server-port", port.ToString());
            Assert.NotEqual(0, code);
            Assert.Contains($"cannot listen on 0.0.0.0:{port}", error);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_is_named_and_ends_the_start_without_a_stack_trace()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-unwritable").FullName;
        var blocker = Path.Combine(root, "a-file");
        File.WriteAllText(blocker, ""); // a folder inside a file can never be made
        var dataDir = Path.Combine(blocker, "data");
        try
        {
            var (code, error) = await RunBatch("--data-dir", dataDir, "--server-port", "0");
            Assert.Equal(Tavrolo.Backend.Hosting.WritableFolder.ExitCode, code);
            Assert.Contains($"{dataDir} cannot be written", error);
            // Lines of a .NET stack trace begin with these spaces and "at", so their absence shows
            // that the failure was reported as a plain message.
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Process.Kill ends a Unix process with SIGKILL, which it cannot handle, so a clean stop needs
    /// the C library's kill. The library is looked up at the first call, which the test does not
    /// reach on Windows.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
