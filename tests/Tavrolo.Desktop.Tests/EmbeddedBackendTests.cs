/*
 * Runs the embedded backend for real, over loopback HTTP and a database in a temporary folder, to
 * check how copies of the game share it. EmbeddedBackend.Resolve gives a backend that is ready to
 * use or already refused, while Begin returns at once and reports through Ready. The first copy on
 * a backend folder hosts, a later one uses its address, and TakeOverIfHostGone lets that one host
 * once the first is disposed. Other tests cover the service key kept in the same folder and
 * BackendStartGate, which holds requests until the start has settled.
 */
using System.Net;
using System.Net.Http.Headers;
using Tavrolo.Desktop.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

/// <summary>Two copies of the game of one user on one machine: one backend, one database, and a takeover when its host closes.</summary>
public class EmbeddedBackendTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    /// <summary>
    /// Settings for one copy of the game: its own data folder, but a backend folder that copies can
    /// share. Port 0 asks for any free port, so two copies can agree on an address only if the
    /// second learns it from the first.
    /// </summary>
    private static AppSettings Copy(string dataDir, string backendDir) =>
        AppSettings.Parse(["--data-dir", dataDir, "--backend-data-dir", backendDir, "--backend-port", "0"], NoEnvironment);

    [Fact]
    public async Task A_second_copy_uses_the_first_copys_backend_and_takes_it_over_on_the_same_database_when_the_first_closes()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-shared").FullName;
        var backendDir = Path.Combine(root, "backend");
        var log = new Log(new MemoryLogSink());
        // Without this a proxy set on the machine could catch the loopback requests, and a refused
        // connection might come back as a proxy's answer instead of an exception.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // Declared outside the try block because the second copy must outlive the first and still
        // be disposed in the finally block.
        EmbeddedBackend? second = null;
        try
        {
            string guestId, token;
            // The end of this using block is the moment the first copy closes, so everything
            // before it runs with the host alive.
            using (var first = EmbeddedBackend.Resolve(Copy(Path.Combine(root, "one"), backendDir), log))
            {
                Assert.True(first.IsHostedHere);
                second = EmbeddedBackend.Resolve(Copy(Path.Combine(root, "two"), backendDir), log);
                Assert.False(second.IsHostedHere);
                Assert.Equal(first.BaseUrl, second.BaseUrl);
                // While the first copy runs, the second one does not take over.
                Assert.False(second.TakeOverIfHostGone());

                // Registration takes two steps: this call answers with the number of the guest id
                // and, in a header, a secret that the second call must show. The number becomes an
                // id by putting "guest" before it.
                using var reserved = await Post(http, second.BaseUrl + "ludo/registerGuestUser.php", null, ("date", ""));
                guestId = "guest" + await reserved.Content.ReadAsStringAsync();
                var secret = reserved.Headers.GetValues("X-Guest-Reservation").Single();
                using var registered = await Post(http, second.BaseUrl + "ludo/registeringGuestUser.php", null, secret,
                    ("guestid", guestId), ("date", ""), ("gold", "1000"), ("score", "0"));
                Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
                // Kept beyond the first backend's life, to show later that a session outlasts the
                // process that issued it.
                token = registered.Headers.GetValues("X-Session-Token").Single();
            }

            // With the host gone nothing listens at the address, so the call fails to connect.
            // This proves that the later answers come from the second copy and not from a leftover
            // of the first.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(second.BaseUrl + "ludo/getdate.php"));
            Assert.True(second.TakeOverIfHostGone());
            Assert.True(second.IsHostedHere);

            // Same address, same database: the guest signs in again with the token the first backend issued.
            using var signIn = await Post(http, second.BaseUrl + "ludo/guestlogin.php", token, ("guestid", guestId));
            Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
            // 1000 is the gold sent at registration, so finding it shows that the account was read
            // from the same database.
            Assert.Contains("1000", await signIn.Content.ReadAsStringAsync());
            // The backend taken over knows this machine's key too: the game server's reports still pass its check.
            var key = LocalServiceKey.ReadOrCreate(backendDir);
            using var report = await MatchEnd(http, second.BaseUrl, key);
            Assert.Equal(HttpStatusCode.NotFound, report.StatusCode); // "match never begun": past the key's check
        }
        finally
        {
            second?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Both kinds of damage must end alike: no takeover, an error in the log, the lock released and
    /// no second attempt. The "newer than" text is checked for the schema case alone.
    /// </summary>
    [Theory]
    [InlineData("newer schema")]
    [InlineData("damaged file")]
    public async Task A_takeover_on_data_that_cannot_be_upgraded_goes_on_without_a_backend_and_says_why(string damage)
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-takeover-refused").FullName;
        var backendDir = Path.Combine(root, "backend");
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        try
        {
            EmbeddedBackend second;
            // The first copy lives just long enough to create the database and give the second one
            // a host to attach to. It must be closed before the file is altered below.
            using (var first = EmbeddedBackend.Resolve(Copy(Path.Combine(root, "one"), backendDir), log))
            {
                second = EmbeddedBackend.Resolve(Copy(Path.Combine(root, "two"), backendDir), log);
                Assert.False(second.IsHostedHere);
            }
            using (second)
            {
                var database = Path.Combine(backendDir, Tavrolo.Backend.Storage.SqliteBackendStore.FileName);
                if (damage == "newer schema")
                {
                    // Written by a later release: this one refuses to upgrade it.
                    using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
                    // Pooling is off in the connection string, so disposing the connection really
                    // closes the file instead of keeping it open in a pool during the takeover.
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "INSERT INTO schema_version (version) VALUES (9999)";
                    command.ExecuteNonQuery();
                }
                else
                {
                    // The pattern also matches files SQLite may keep beside the database, such as
                    // the -wal and -shm ones, so no remains of the good data sit next to the
                    // damaged file.
                    foreach (var file in Directory.GetFiles(backendDir, Path.GetFileName(database) + "*")) File.Delete(file);
                    // 4096 times "x" has no SQLite header, so opening it as a database fails.
                    File.WriteAllText(database, new string('x', 4096));
                }

                // False also means "the host still runs", so the result alone does not tell a
                // refusal apart. The log check below does.
                Assert.False(second.TakeOverIfHostGone());
                Assert.False(second.IsHostedHere);
                Assert.True(sink.Contains("The backend could not be started on the data in", LogLevel.Error),
                    "the reason is logged: " + string.Join(" | ", sink.Lines.Select(l => l.Line)));
                if (damage == "newer schema") Assert.True(sink.Contains("newer than", LogLevel.Error));
                await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(second.BaseUrl + "ludo/getdate.php"));
                // The data is left to a copy that can use it: the lock is free, and this copy does not try again.
                using (new FileStream(Path.Combine(backendDir, EmbeddedBackend.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                Assert.False(second.TakeOverIfHostGone());
                // Exactly one such line after two calls shows that the second call gave up without
                // trying to start again.
                Assert.Single(sink.Lines, l => l.Line.Contains("The backend could not be started", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_held_by_something_that_does_not_answer_gets_a_backend_of_its_own_on_another_port()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-silent-port").FullName;
        // The system completes connections to a listening socket even though nobody accepts them
        // here, so a caller connects and then waits for an answer that never comes. It stays open
        // until the test ends, which keeps the port taken.
        using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0); // takes connections, never answers
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // Unlike Copy, this asks for one fixed port, the one the silent listener holds.
        var settings = AppSettings.Parse(["--data-dir", Path.Combine(root, "one"), "--backend-data-dir", Path.Combine(root, "backend"),
            "--backend-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], NoEnvironment);
        var log = new Log(new MemoryLogSink());
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        try
        {
            using var backend = EmbeddedBackend.Begin(settings, log);
            // The wait is bounded because the failure to catch here is a probe of the silent port
            // that hangs forever.
            var url = await backend.Ready.WaitAsync(TimeSpan.FromSeconds(30)); // fails with a timeout: the backend never settled
            Assert.NotNull(url);
            Assert.True(backend.IsHostedHere);
            Assert.NotEqual(port, new Uri(backend.BaseUrl).Port);
            // A real request shows that the new address is served and not merely reported.
            using var clock = await http.GetAsync(backend.BaseUrl + "ludo/getdate.php");
            Assert.Equal(HttpStatusCode.OK, clock.StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_key_setting_the_embedded_backend_and_game_server_share_this_machines_private_key()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-key").FullName;
        var settings = Copy(Path.Combine(root, "one"), Path.Combine(root, "backend"));
        var log = new Log(new MemoryLogSink());
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        try
        {
            using var backend = EmbeddedBackend.Resolve(settings, log);
            Assert.True(backend.IsHostedHere);
            // What the embedded game server sends with a departure: the key it resolves from the same settings.
            var key = LocalServiceKey.Resolve(settings, log);
            // Another data folder with the same backend folder must give the same key, since the
            // key belongs to the backend folder and not to one copy of the game.
            Assert.Equal(key, LocalServiceKey.Resolve(Copy(Path.Combine(root, "two"), Path.Combine(root, "backend")), log));
            var file = Path.Combine(root, "backend", LocalServiceKey.FileName);
            // Readable and writable by the owner alone (mode 600), because whoever reads the key
            // can report match results. Windows has no such mode bits, so the check is skipped
            // there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            using var accepted = await MatchEnd(http, backend.BaseUrl, key);
            Assert.Equal(HttpStatusCode.NotFound, accepted.StatusCode); // "match never begun": past the key's check
            // One character more must turn 404 into 401. Without this contrast the 404 above would
            // not prove that the key is checked at all.
            using var wrongKey = await MatchEnd(http, backend.BaseUrl, key + "x");
            Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_configured_key_wins_and_a_damaged_key_file_is_replaced()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-key").FullName;
        var log = new Log(new MemoryLogSink());
        try
        {
            // The key comes in through the environment, as Key under the Service section, and both
            // folders are the same, so a key file would show up in root.
            var configured = AppSettings.Parse(["--data-dir", root, "--backend-data-dir", root], new Dictionary<string, string?> { ["TAVROLO_Service__Key"] = "from-the-operator" });
            Assert.Equal("from-the-operator", LocalServiceKey.Resolve(configured, log));
            // A configured key must not leave a generated one on disk.
            Assert.False(File.Exists(Path.Combine(root, LocalServiceKey.FileName)));

            // Five characters are too few for a key, so ReadOrCreate has to replace them with one
            // of at least 40.
            File.WriteAllText(Path.Combine(root, LocalServiceKey.FileName), "short");
            var made = LocalServiceKey.ReadOrCreate(root);
            Assert.True(made.Length >= 40);
            // The second read must return the key just made: if it were not stored, each call
            // would make another and the backend and game server would disagree.
            Assert.Equal(made, LocalServiceKey.ReadOrCreate(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Steps the engine until the answer is in (the deadline only guards against a hang).</summary>
    private static HttpResult Await(Engine engine, Func<HttpResult?> answer)
    {
        // Real time and not engine time, because the request runs over a real connection however
        // fast the engine is stepped.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (answer() is null && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The engine has to keep running while the answer is awaited, and the short sleep
            // leaves the processor to the threads doing the request.
            engine.Step(1f / 60f);
            Thread.Sleep(5);
        }
        // Asked once more after the loop, so an answer that came in during the last step still
        // counts. Null here means that the deadline passed.
        return answer() ?? throw new TimeoutException("no answer arrived");
    }

    [Fact]
    public void A_request_made_while_the_backend_starts_waits_for_it_and_goes_to_the_address_it_serves_at()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-gate").FullName;
        using var engine = new Engine(new EngineOptions { LogSink = new MemoryLogSink(), DataPath = root });
        var log = new Log(new MemoryLogSink());
        // Plays the part of a backend's Ready task, so the test decides when the start is over.
        // Continuations run asynchronously, so SetResult does not run the waiting code inside its
        // own call.
        var starting = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Any free port will do: the address asked for is not where the backend will serve.
        const string askedFor = "http://127.0.0.1:0/";
        var gate = new BackendStartGate(new HttpClientService(engine), askedFor, starting.Task);
        try
        {
            HttpResult? early = null;
            gate.Send(HttpRequestSpec.Get(askedFor + "ludo/getdate.php"), r => early = r);
            // Ten frames give a request that was wrongly let through time to fail and fill in the
            // answer.
            for (var i = 0; i < 10; i++) engine.Step(1f / 60f);
            Assert.Null(early); // held, not sent to a port nothing listens on

            using var backend = EmbeddedBackend.Resolve(Copy(Path.Combine(root, "one"), Path.Combine(root, "backend")), log);
            Assert.True(backend.IsHostedHere);
            // The address released here differs from the one the request was made with. Nothing
            // can be reached at port 0, so success below means that the gate sent the request to
            // the new address.
            starting.SetResult(backend.BaseUrl);
            var answer = Await(engine, () => early);
            Assert.True(answer.Succeeded, answer.Error);
            Assert.NotEmpty(answer.Text);

            // Once it serves, requests go straight to it.
            HttpResult? later = null;
            // Still written with the old address, which shows that callers need not learn the new
            // one after the start.
            gate.Send(HttpRequestSpec.Get(askedFor + "ludo/getdate.php"), r => later = r);
            Assert.True(Await(engine, () => later).Succeeded);
        }
        finally
        {
            gate.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_backend_started_in_the_background_answers_the_request_made_at_once()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-gate").FullName;
        using var engine = new Engine(new EngineOptions { LogSink = new MemoryLogSink(), DataPath = root });
        var log = new Log(new MemoryLogSink());
        try
        {
            using var backend = EmbeddedBackend.Begin(Copy(Path.Combine(root, "one"), Path.Combine(root, "backend")), log);
            // Read without waiting for Ready, as a caller at start-up would, so it may differ from
            // the address the backend ends up serving at. The gate is given this early value and
            // the task to tell the two apart.
            var address = backend.BaseUrl;
            using var gate = new BackendStartGate(new HttpClientService(engine), address, backend.Ready);
            HttpResult? answer = null;
            gate.Send(HttpRequestSpec.PostForm(address + "ludo/registerGuestUser.php", [KeyValuePair.Create("date", "")]), r => answer = r);
            Assert.True(Await(engine, () => answer).Succeeded);
            Assert.True(backend.IsHostedHere);
            // Ready and BaseUrl must agree once the start is over.
            Assert.Equal(await backend.Ready, backend.BaseUrl);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_backend_that_cannot_start_says_so_and_the_waiting_requests_fail_as_with_no_backend()
    {
        var root = Directory.CreateTempSubdirectory("tavrolo-gate").FullName;
        var backendDir = Path.Combine(root, "backend");
        Directory.CreateDirectory(backendDir);
        // A database file that is no database: the backend cannot open its data.
        File.WriteAllText(Path.Combine(backendDir, Tavrolo.Backend.Storage.SqliteBackendStore.FileName), new string('x', 4096));
        // The backend gets its own sink, apart from the engine's, so the message checked below
        // must come from the backend's start.
        var sink = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions { LogSink = new MemoryLogSink(), DataPath = root });
        try
        {
            using var backend = EmbeddedBackend.Begin(Copy(Path.Combine(root, "one"), backendDir), new Log(sink));
            var address = backend.BaseUrl;
            using var gate = new BackendStartGate(new HttpClientService(engine), address, backend.Ready);
            HttpResult? answer = null;
            gate.Send(HttpRequestSpec.Get(address + "ludo/getdate.php"), r => answer = r);
            var result = Await(engine, () => answer);
            // The held request must be answered with a failure and not left hanging, so the game
            // can go on as it does with no backend.
            Assert.False(result.Completed);
            // A failed start completes Ready with null instead of throwing, so whoever awaits it
            // must check for null.
            Assert.Null(await backend.Ready);
            Assert.False(backend.IsHostedHere);
            Assert.True(sink.Contains("No backend could be started; accounts and balances are not saved this run.", LogLevel.Error));
            // The host lock came free: another copy may start the backend.
            using var again = new FileStream(Path.Combine(backendDir, EmbeddedBackend.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A game server's end report of a match the backend never saw begin.</summary>
    private static Task<HttpResponseMessage> MatchEnd(HttpClient http, string baseUrl, string key)
    {
        // The status tells how far the report got: 401 when the key is wrong, 404 when the key
        // passed and the match is unknown. That makes it a test of the key that needs no match.
        var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "ludo/matchended.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("matchid", "AB12C"), KeyValuePair.Create("placements", "")]),
        };
        request.Headers.Add("X-Service-Key", key);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Passes null for the reservation secret, so the header is left out.
    /// </summary>
    private static Task<HttpResponseMessage> Post(HttpClient http, string url, string? token, params (string Name, string Value)[] fields) =>
        Post(http, url, token, null, fields);

    /// <summary>A form post; <paramref name="reservationSecret"/> is the secret a guest registration shows.</summary>
    private static Task<HttpResponseMessage> Post(HttpClient http, string url, string? token, string? reservationSecret,
        params (string Name, string Value)[] fields)
    {
        // Token and secret are independent: each header is added when its value is given, so a
        // null sends the request without it.
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (reservationSecret is not null) request.Headers.Add("X-Guest-Reservation", reservationSecret);
        return http.SendAsync(request);
    }
}
