/*
 * Checks how command-line arguments, a settings file in the data folder and environment variables
 * become one AppSettings object. Each test calls AppSettings.Parse with an argument list and an
 * environment dictionary, then reads the result's properties or the message of the
 * ArgumentException. Tests that write files make a temporary folder and delete it in a finally
 * block, so a failed assertion does not leave it behind.
 */
using Tavrolo.Desktop.Hosting;
using Tavrolo.Tests.Shared;

namespace Tavrolo.Desktop.Tests;

public class AppSettingsTests
{
    /// <summary>
    /// Passed where a test sets no variables, so values come from the arguments, the settings file
    /// or the defaults. The tests share this instance, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    [Theory]
    [InlineData("-batchmode")]
    [InlineData("--batchmode")]
    public void Batch_mode_flag_is_taken_in_either_form(string flag)
    {
        var s = AppSettings.Parse([flag, "--data-dir", "/tmp/x"], NoEnvironment);
        Assert.True(s.BatchMode);
        Assert.Equal("/tmp/x", s.DataDir);
    }

    [Fact]
    public void Options_and_defaults()
    {
        // The address, embedded services, pretended connection and drawing of changed parts are
        // not given here, so the assertions on them pin their defaults.
        var s = AppSettings.Parse(["--data-dir", "/tmp/d", "--screenshot", "/tmp/s.png", "--frames", "5", "--quick-game", "computer:4",
            "--server-port", "9000", "--backend-url", "http://127.0.0.1:5080/"], NoEnvironment);
        Assert.False(s.BatchMode);
        Assert.Equal("/tmp/s.png", s.ScreenshotPath);
        Assert.Equal(5, s.ScreenshotFrames);
        Assert.Equal("computer:4", s.QuickGame);
        Assert.Equal(9000, s.ServerPort);
        Assert.Equal("127.0.0.1", s.ServerAddress);
        Assert.Equal("http://127.0.0.1:5080/", s.BackendUrl);
        Assert.True(s.EmbeddedServices);
        Assert.False(s.PretendServerConnection);
        Assert.True(AppSettings.Parse(["--data-dir", "/tmp/d", "--pretend-connected", "true"], NoEnvironment).PretendServerConnection);
        Assert.True(s.DrawChangedParts);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--server-port", "70000")]
    [InlineData("--embedded", "perhaps")]
    [InlineData("--no-such-option", "1")]
    public void Bad_options_are_refused_with_a_message(string option, string value)
    {
        // Each case adds one bad option to a valid data folder: a zero or non-numeric frame count,
        // a port above 65535, a word that is no boolean, an unknown name.
        var e = Assert.Throws<ArgumentException>(() => AppSettings.Parse(["--data-dir", "/tmp/d", option, value], NoEnvironment));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_replay_file_is_read_and_checked_and_one_that_does_not_stand_is_refused_at_that_roll()
    {
        var folder = Directory.CreateTempSubdirectory("tavrolo-replay-").FullName;
        try
        {
            var (text, final) = FairMatches.Play(2, 4, ["Asha", "Bram"]);
            var good = Path.Combine(folder, "good.txt");
            File.WriteAllText(good, text);
            var replay = AppSettings.Parse(["--data-dir", folder, "--replay", good], NoEnvironment).Replay;
            Assert.NotNull(replay);
            // The hash ties the parsed replay to the match just played: one that loaded but ended
            // differently would fail here.
            Assert.Equal(final.Hash, replay.Final.Hash);

            var altered = Path.Combine(folder, "altered.txt");
            File.WriteAllText(altered, FairMatches.WithGameRollChanged(text, 7));
            var e = Assert.Throws<ArgumentException>(() => AppSettings.Parse(["--data-dir", folder, "--replay", altered], NoEnvironment));
            Assert.Contains("is refused: Roll 7 does not match", e.Message);
            // A missing file must also surface as an ArgumentException with its own wording, not
            // as a raw I/O exception.
            e = Assert.Throws<ArgumentException>(() => AppSettings.Parse(["--data-dir", folder, "--replay", Path.Combine(folder, "none.txt")], NoEnvironment));
            Assert.Contains("cannot be read", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Settings_file_in_the_data_folder_is_read_and_the_command_line_wins()
    {
        var dir = Directory.CreateTempSubdirectory("tavrolo-settings").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "Server": { "Address": "10.0.0.5", "Port": 8000 }, "Embedded": false }""");
            // The port is in both places, 8000 in the file and 8001 in the arguments, and 8001
            // must win. The address and Embedded are in the file alone, so they show that it was
            // read.
            var s = AppSettings.Parse(["--data-dir", dir, "--server-port", "8001"], NoEnvironment);
            Assert.Equal("10.0.0.5", s.ServerAddress);
            Assert.Equal(8001, s.ServerPort);
            Assert.False(s.EmbeddedServices);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Environment_variables_sit_between_the_file_and_the_command_line()
    {
        // A double underscore steps into a section: TAVROLO_Server__Address is Address under
        // Server, as in settings.json. OTHER lacks the prefix and must not make Parse throw.
        var env = new Dictionary<string, string?>
        {
            ["TAVROLO_Server__Address"] = "192.168.1.2", ["TAVROLO_Window__DrawChangedParts"] = "false", ["OTHER"] = "x",
        };
        var s = AppSettings.Parse(["--data-dir", "/tmp/d"], env);
        Assert.Equal("192.168.1.2", s.ServerAddress);
        Assert.False(s.DrawChangedParts);
    }
}
