using TempoTower.PrefsCrashChild;
using TempoTower.Runtime;

// Usage: dotnet TempoTower.PrefsCrashChild.dll <data folder>
// Opens the store, then writes generation after generation, each a set of values that belong
// together, and flushes each one. "ready <gen>" goes out once the store is open, "saved <gen>"
// after each flush has returned. The parent kills this process at a random moment.
// Or: dotnet TempoTower.PrefsCrashChild.dll --log-crash <folder>: logs lines to a log file there
// and to the console, then crashes with them still on their way out.
if (args.Length == 2 && args[0] == "--log-crash")
{
    var crashLog = new Logger();
    crashLog.AddSink(new FileLogSink(args[1]));
    crashLog.AddSink(new ConsoleLogSink());
    for (int i = 0; i < 20_000; i++) crashLog.Error($"line {i} before the crash");
    throw new InvalidOperationException("a crash with log lines still queued");
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: TempoTower.PrefsCrashChild <data folder>");
    return 2;
}

var log = new Logger();
var errors = new CaptureLogSink();
log.AddSink(errors);
using var store = new FilePreferenceStore(args[0], log, flushDelay: TimeSpan.Zero);
if (errors.Lines.Count > 0)
{
    foreach (var (_, message) in errors.Lines) Console.WriteLine("log " + message);
}

int gen = store.GetInt("gen");
Console.WriteLine($"ready {gen}");
while (true)
{
    gen++;
    CrashChildValues.Write(store, gen);
    store.Save();
    Console.WriteLine($"saved {gen}");
}
