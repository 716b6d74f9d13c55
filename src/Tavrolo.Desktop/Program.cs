using Tavrolo.Backend.Hosting;
using Tavrolo.Desktop;
using Tavrolo.Desktop.Hosting;

StartupTimeline.Mark("runtime up");

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(AppSettings.Usage);
    return 0;
}

AppSettings settings;
try
{
    settings = AppSettings.Parse(args);
}
catch (ArgumentException e)
{
    // A command line that is not understood is a usage error: nothing starts.
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Preferences, logs and the embedded backend's database need their folders: a start that cannot keep them says which.
var folders = new List<(string Folder, string What)> { (settings.DataDir, "data folder (--data-dir)") };
if (!settings.BatchMode && settings.EmbeddedServices && settings.BackendUrl is null)
    folders.Add((settings.BackendDataDir ?? EmbeddedBackend.DefaultFolder(), "backend's data folder (--backend-data-dir)"));
foreach (var (folder, what) in folders)
{
    if (WritableFolder.Problem(folder, what) is not { } problem) continue;
    Console.Error.WriteLine(problem);
    return WritableFolder.ExitCode;
}

return settings.BatchMode
    ? BatchHost.Run(settings, GameComposition.ComposeServer)
    : WindowHost.Run(settings, GameComposition.ComposeClient);
