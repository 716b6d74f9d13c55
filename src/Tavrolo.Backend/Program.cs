/*
 * Runs the backend as its own process: builds the configuration, reads the options, checks the
 * data folder, then starts the host and waits for shutdown.
 */
using Tavrolo.Backend.Hosting;

// Standalone: settings from appsettings.json, environment (Backend__Storage, ...) and the command line.
// "--social-standin" alone: this process serves only the social sign-in stand-in that the instances share.
var standInOnly = args.Contains("--social-standin", StringComparer.Ordinal);
// The command-line provider would take the argument after this bare flag as its value:
// "--social-standin --storage postgres" would lose the storage choice.
args = [.. args.Where(a => a != "--social-standin")];
// Later sources win: the command line over the environment, and that over the JSON file.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args, BackendSettings.SwitchMappings.ToDictionary())
    .Build();

var options = BackendSettings.Read(configuration) with
{
    SocialStandInOnly = standInOnly || BackendSettings.Read(configuration).SocialStandInOnly,
    ConfigureLogging = logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(),
};

if (options.Storage == StorageKind.Sqlite && WritableFolder.Problem(options.DataFolder, "data folder (--data-folder)") is { } problem)
{
    Console.Error.WriteLine(problem);
    return WritableFolder.ExitCode;
}

// Started before the log line, because port 0 gets its real number only once bound.
await using var app = await BackendHost.StartAsync(options, CancellationToken.None);
app.Logger.LogInformation("Tavrolo backend serving at {BaseUrl} on {Storage}", BackendHost.BaseUrl(app), options.Storage);
await app.WaitForShutdownAsync();
return 0;
