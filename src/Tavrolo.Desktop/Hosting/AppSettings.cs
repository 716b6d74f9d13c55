/*
 * Turns the command line, the environment and JSON files into one init-only settings object, which
 * the client and server compositions and the embedded backend read. Parse drives it: it takes out
 * the batch flags, refuses unknown options, settles the data folder, layers the sources and then
 * converts the values, with small helpers for numbers, booleans, server rules and the replay. A
 * helper falls back when its key is absent and throws when the value is bad, so a caller gets a
 * complete object or an exception. A new command-line option needs a property, an entry in
 * Switches, a read in Parse and a line in Usage.
 */
using Microsoft.Extensions.Configuration;
using Tavrolo.Game.Scenes;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// What the program was asked to do, from (lowest first) the settings file in the data folder, the file given with
/// --settings, environment variables prefixed TAVROLO_ and the command line.
/// </summary>
public sealed class AppSettings
{
    public bool BatchMode { get; init; }
    public required string DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Parse sets this from its own fallback, so the initialisers here count only for an object
    /// built without Parse; keep the two defaults equal.
    /// </summary>
    public int ScreenshotFrames { get; init; } = 60;
    public string? QuickGame { get; init; }

    /// <summary>A replay file to open on a board (--replay), already read and checked; null for none.</summary>
    public Tavrolo.Rules.Replay? Replay { get; init; }
    /// <summary>
    /// When set, EmbeddedBackend.Begin uses it before it looks at EmbeddedServices, and no backend
    /// is started or looked for on this machine.
    /// </summary>
    public string? BackendUrl { get; init; }
    /// <summary>
    /// With false and no BackendUrl, requests still go to the loopback address at BackendPort, but
    /// this copy starts nothing there.
    /// </summary>
    public bool EmbeddedServices { get; init; } = true;

    /// <summary>The embedded backend's database folder, shared by every copy of the game; null: the default data folder's backend folder.</summary>
    public string? BackendDataDir { get; init; }

    /// <summary>The loopback port the embedded backend is started on (0: any free port).</summary>
    public int BackendPort { get; init; } = EmbeddedBackend.DefaultPort;
    public string ServerAddress { get; init; } = "127.0.0.1";
    /// <summary>
    /// Serves both roles: the port the client is given for its game server, and the port
    /// ComposeServer puts into the headless server's rules.
    /// </summary>
    public int ServerPort { get; init; } = 7777;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public int? Seed { get; init; }

    /// <summary>Draw only the changed parts of a frame where the window keeps what it showed ("Window:DrawChangedParts").</summary>
    public bool DrawChangedParts { get; init; } = true;

    /// <summary>The headless server's rules: turn time, match sizes and how fast a connection may send commands.</summary>
    public GameServerSettings GameServer { get; init; } = new();

    /// <summary>The secret the game server and the backend share ("Service:Key"); never built in, never logged.</summary>
    public string ServiceKey { get; init; } = "";

    /// <summary>
    /// Behave as if the game server answered: until the game has its server, this lets a player try what a
    /// connection unlocks offline (daily gift, entry fees of computer games).
    /// </summary>
    public bool PretendServerConnection { get; init; }

    /// <summary>An input script (taps and screenshots at frames, see ScriptedInput), or null.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The frame count given with --frames, when it was given.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Single-dash or value-less flags that the configuration reader would not take.</summary>
    private static readonly string[] BatchFlags = ["-batchmode", "--batchmode", "-batchMode"];

    /// <summary>
    /// Maps each switch to its configuration key, so --server-port 7000 and a Server section with
    /// Port in a JSON file set the same value. Lookup in Parse is case-sensitive: --Seed is
    /// refused.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--screenshot"] = "Screenshot",
        ["--frames"] = "Frames",
        ["--quick-game"] = "QuickGame",
        ["--replay"] = "Replay",
        ["--backend-url"] = "Backend:Url",
        ["--embedded"] = "Embedded",
        ["--backend-data-dir"] = "Backend:DataDir",
        ["--backend-port"] = "Backend:Port",
        ["--server-address"] = "Server:Address",
        ["--server-port"] = "Server:Port",
        ["--settings"] = "Settings",
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--seed"] = "Seed",
        ["--script"] = "Script",
        ["--pretend-connected"] = "Server:PretendConnected",
    };

    /// <summary>
    /// The Create option matters where the system folder does not exist yet: without it the lookup
    /// returns an empty path and the result would be relative to the working directory.
    /// EmbeddedBackend.DefaultFolder builds on this too, so a change here moves the shared
    /// database.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavrolo");

    /// <exception cref="ArgumentException">An option is unknown or has a bad value.</exception>
    public static AppSettings Parse(string[] args, IDictionary<string, string?>? environment = null)
    {
        var batch = args.Any(a => BatchFlags.Contains(a));
        // Batch flags must go before the reader sees them, because it pairs a switch with the
        // argument after it: in --batchmode --seed 5 it would take --seed as the value.
        var rest = args.Where(a => !BatchFlags.Contains(a)).ToArray();
        // Only the part before '=' is looked up, so a value that begins with a dash has to be
        // joined to its switch: --seed=-5 passes, while a separate -5 is taken for an option and
        // refused. Arguments without a leading dash are not checked; the reader accepts
        // Server:TurnSeconds=20 as a plain key and value.
        foreach (var a in rest)
            if (a.StartsWith('-') && !Switches.ContainsKey(a.Split('=')[0]))
                throw new ArgumentException($"Unknown option '{a}'. Try --help.");

        var commandLine = new ConfigurationBuilder().AddCommandLine(rest, Switches).Build();
        // The folder must be known before the full configuration is built, since settings.json is
        // looked for inside it. DataDir is set from this value alone, so a DataDir key in a
        // settings file has no effect.
        var dataDir = Path.GetFullPath(commandLine["DataDir"] ?? (environment is not null && environment.TryGetValue("TAVROLO_DataDir", out var envDir) ? envDir : null) ?? DefaultDataDir());

        // Later sources override earlier ones, so the order of the Add calls is the order of
        // precedence. This file may be missing.
        var builder = new ConfigurationBuilder().AddJsonFile(Path.Combine(dataDir, "settings.json"), optional: true);
        // The name comes from the command line only. A file asked for by name must exist,
        // otherwise Build throws.
        if (commandLine["Settings"] is { } file) builder.AddJsonFile(Path.GetFullPath(file), optional: false);
        // A dictionary passed in replaces the process environment. Its keys are converted as the
        // environment reader does it: TAVROLO_Server__TurnSeconds becomes Server:TurnSeconds.
        if (environment is null) builder.AddEnvironmentVariables("TAVROLO_");
        else builder.AddInMemoryCollection(environment.Where(e => e.Key.StartsWith("TAVROLO_", StringComparison.Ordinal))
            .Select(e => KeyValuePair.Create(e.Key["TAVROLO_".Length..].Replace("__", ":"), e.Value)));
        // Added a second time, and last, so that it wins over the files and the environment.
        builder.AddCommandLine(rest, Switches);
        var c = builder.Build();

        // An empty value counts as none, so --quick-game= cancels a mode set in a lower source.
        var quickGame = c["QuickGame"] is { Length: > 0 } quick ? quick : null;
        if (quickGame is not null)
        {
            var problems = new List<string>();
            // Called only for the problems it reports; the text itself is kept in the settings.
            Tavrolo.Game.Scenes.QuickGame.Parse(quickGame, problems);
            if (problems.Count > 0)
                throw new ArgumentException($"--quick-game '{quickGame}' is refused: {string.Join("; ", problems)}. "
                                            + $"Valid values: {Tavrolo.Game.Scenes.QuickGame.ValidValues}.");
        }

        Tavrolo.Rules.Replay? replay = null;
        if (c["Replay"] is { Length: > 0 } replayFile) replay = ReadReplay(Path.GetFullPath(replayFile));

        // Paths are made absolute against the working directory at this moment, so a later change
        // of directory does not affect them. Frames feeds two properties: without the key
        // ScreenshotFrames is 60 and FrameLimit null, with --frames 200 both are 200.
        return new AppSettings
        {
            Replay = replay,
            BatchMode = batch || Bool(c, "BatchMode", false),
            DataDir = dataDir,
            ScreenshotPath = c["Screenshot"] is { Length: > 0 } shot ? Path.GetFullPath(shot) : null,
            ScreenshotFrames = Int(c, "Frames", 60, min: 1),
            QuickGame = quickGame,
            BackendUrl = c["Backend:Url"] is { Length: > 0 } url ? url : null,
            EmbeddedServices = Bool(c, "Embedded", true),
            BackendDataDir = c["Backend:DataDir"] is { Length: > 0 } backendDir ? Path.GetFullPath(backendDir) : null,
            BackendPort = Int(c, "Backend:Port", EmbeddedBackend.DefaultPort, min: 0, max: 65535),
            ServerAddress = c["Server:Address"] ?? "127.0.0.1",
            ServerPort = Int(c, "Server:Port", 7777, min: 0, max: 65535),
            WindowWidth = Int(c, "Window:Width", 1280, min: 320),
            WindowHeight = Int(c, "Window:Height", 720, min: 320),
            DrawChangedParts = Bool(c, "Window:DrawChangedParts", true),
            Seed = c["Seed"] is { } s ? Int(c, "Seed", 0) : null,
            ScriptPath = c["Script"] is { Length: > 0 } script ? Path.GetFullPath(script) : null,
            FrameLimit = c["Frames"] is not null ? Int(c, "Frames", 60, min: 1) : null,
            PretendServerConnection = Bool(c, "Server:PretendConnected", false),
            GameServer = ServerRules(c),
            ServiceKey = c["Service:Key"] ?? "",
        };
    }

    /// <summary>A replay file read and checked: every roll against its revealed seed, every move by the rules.</summary>
    private static Tavrolo.Rules.Replay ReadReplay(string path)
    {
        string text;
        try
        {
            // The size is checked before the text is loaded, and 4L keeps the product in long
            // arithmetic. Length throws for a missing file, which the catch below reports; the
            // ArgumentException thrown here does not match that filter and leaves unchanged.
            if (new FileInfo(path).Length > 4L * Tavrolo.Rules.ReplayFile.MaxLength)
                throw new ArgumentException($"--replay '{path}' is refused: the file is far longer than a replay.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--replay '{path}' cannot be read: {e.Message}");
        }
        // Read signals a refusal by returning null and giving the reason in error.
        return Tavrolo.Rules.ReplayFile.Read(text, out var error) ?? throw new ArgumentException($"--replay '{path}' is refused: {error}.");
    }

    /// <summary>
    /// Starts from a default GameServerSettings and replaces values by key, so the defaults stay in
    /// that type and an absent key keeps them. Port and ServiceKey are not filled in here;
    /// ComposeServer adds them from the settings.
    /// </summary>
    private static GameServerSettings ServerRules(IConfiguration c)
    {
        var d = new GameServerSettings();
        return d with
        {
            TimeGiven = (float)Number(c, "Server:TurnSeconds", d.TimeGiven, 0.1),
            TurnGraceSeconds = (float)Number(c, "Server:TurnGraceSeconds", d.TurnGraceSeconds, 0),
            RejoinGrace = (float)Number(c, "Server:RejoinGrace", d.RejoinGrace, 0),
            SpectatorsPerMatch = Int(c, "Server:SpectatorsPerMatch", d.SpectatorsPerMatch, min: 0),
            MaxMatchPlayers = Int(c, "Server:MaxMatchPlayers", d.MaxMatchPlayers, min: 2),
            OnlineMatchMakingPlayerLimit = Int(c, "Server:MatchMakingPlayerLimit", d.OnlineMatchMakingPlayerLimit, min: 2),
            Sockets = Int(c, "Server:Sockets", d.Sockets, min: 1, max: 64),
            Limits = d.Limits with
            {
                CommandsPerSecond = Number(c, "Server:CommandsPerSecond", d.Limits.CommandsPerSecond, 1),
                CommandBurst = Number(c, "Server:CommandBurst", d.Limits.CommandBurst, 1),
                ConnectionsPerAddress = Int(c, "Server:ConnectionsPerAddress", d.Limits.ConnectionsPerAddress, min: 1),
            },
        };
    }

    /// <summary>
    /// The invariant culture makes 0.5 read the same on a machine that writes decimals with a
    /// comma; 1,5 is refused. A Server:TurnSeconds of 0.05 parses but is under its minimum of 0.1
    /// and throws. The fallback is returned without a range check.
    /// </summary>
    private static double Number(IConfiguration c, string key, double fallback, double min)
    {
        var raw = c[key];
        if (raw is null) return fallback;
        if (!double.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min)
            throw new ArgumentException($"'{raw}' is not a valid value for {key}.");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive: Backend:Port accepts 0 and 65535, and 65536 throws. Text that is
    /// empty, has a fraction or overflows an int fails to parse and throws the same error instead
    /// of falling back.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var raw = c[key];
        if (raw is null) return fallback;
        if (!int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"'{raw}' is not a valid value for {key}.");
        return v;
    }

    /// <summary>
    /// Upper and lower case are both accepted, but 1, 0, yes and no throw.
    /// </summary>
    private static bool Bool(IConfiguration c, string key, bool fallback)
    {
        var raw = c[key];
        if (raw is null) return fallback;
        return bool.TryParse(raw, out var v) ? v : throw new ArgumentException($"'{raw}' is not true or false for {key}.");
    }

    /// <summary>
    /// The defaults in this text are written by hand; change them together with the fallbacks in
    /// Parse and EmbeddedBackend.DefaultPort.
    /// </summary>
    public const string Usage = """
        Tavrolo: Ludo for two to four players.

        Usage: Tavrolo [options]
          -batchmode, --batchmode   run headless as the game server (no window, no audio)
          --data-dir DIR            where preferences, logs and the embedded backend's database are kept
          --settings FILE           a JSON settings file read on top of DIR/settings.json
          --screenshot FILE         render --frames N frames (default 60), save a PNG to FILE and exit
          --frames N                frames to render before the screenshot
          --quick-game MODE         open a board directly: local:2, local:3, local:4, computer:2, computer:4
          --backend-url URL         use this web backend instead of the embedded one
          --embedded true|false     start the embedded backend and game server when none is configured
          --backend-data-dir DIR    the embedded backend's database folder, shared by every copy of the game
                                    (default: the backend folder of the default data folder)
          --backend-port PORT       the loopback port the embedded backend is started on (default 5080)
          --server-address HOST     game server address (default 127.0.0.1)
          --server-port PORT        game server port (default 7777)
          --pretend-connected true  act as if the game server answered (daily gift, the computer-game fee ladder)
          --width W --height H      initial window size (default 1280 x 720)
          --seed N                  seed the game's random source (repeatable runs)
          --script FILE             run an input script (lines like: at 60 tap "Play as Guest",
                                    at 200 screenshot /tmp/x.png); ends at --frames N or its last frame
          --help                    this text
        """;
}
