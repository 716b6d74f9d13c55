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

return settings.BatchMode
    ? BatchHost.Run(settings, GameComposition.ComposeServer)
    : WindowHost.Run(settings, GameComposition.ComposeClient);
