using System.Runtime.InteropServices;
using TempoTower.Desktop.Hosting;
using TempoTower.Desktop.Platform;
using TempoTower.Game;

// The desktop host: see README.md ("Command-line switches") for what it takes.
HostOptions options;
Dictionary<string, string?> settings;
WindowSettings window;
try
{
    options = HostOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(HostOptions.Usage);
        return 0;
    }
    if (options.ShowVersion)
    {
        Console.WriteLine($"Tempo Tower {GameVersion.Text}");
        return 0;
    }
    settings = HostConfiguration.Flatten(HostConfiguration.Build(AppContext.BaseDirectory, options.ConfigurationArguments));
    HostConfiguration.Check(settings);
    window = WindowSettings.From(options.Uncapped, settings);
}
catch (HostOptionsException ex)
{
    Console.Error.WriteLine($"tempo-tower: {ex.Message}");
    return 2;
}

IHostPlatform platform = options.Headless ? new HeadlessPlatform() : new RaylibPlatform(window);
var host = new GameHost(options, settings, platform);
// Ctrl+C or a polite kill ends the run like closing the window: preferences, screenshot and
// report are still written.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGently);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGently);

void StopGently(PosixSignalContext context)
{
    context.Cancel = true;
    host.RequestStop();
}
try
{
    return host.Run();
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"tempo-tower: {ex.Message}");
    return 1;
}
