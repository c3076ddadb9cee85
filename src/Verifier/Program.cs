/*
 * Runs a pool of replay workers until a stop is signalled. Settings are merged and checked before
 * the pool starts, and bad ones end the process with code 2. Leaving the pool's block cancels and
 * joins its threads, then closes the store.
 */
using Microsoft.Extensions.Configuration;
using TempoTower.Verifier;

// The replay verifier as a process of its own, beside the server instances:
//   dotnet run --project src/Verifier -- --ConnectionStrings:Default="Host=db;..." --Verifier:Workers=8
var configuration = new ConfigurationBuilder()
    .AddEnvironmentVariables("TEMPOTOWER_")
    .AddCommandLine(args)
    .Build();
var options = configuration.GetSection(VerifierOptions.Section).Get<VerifierOptions>() ?? new VerifierOptions();
// Only null falls back to the shared string; an empty one stays and selects the SQLite file.
options.ConnectionString ??= configuration.GetConnectionString("Default");
try
{
    options.Validate();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("tempo-tower-verifier: " + e.Message);
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps Ctrl+C from ending the process before the workers are joined.
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

await using (var worker = new VerifierWorker(options, new ConsoleLogger()))
{
    worker.Start();
    Console.WriteLine($"tempo-tower-verifier: {options.Workers} worker(s) on {(string.IsNullOrEmpty(options.ConnectionString) ? Path.GetFullPath(options.DataDirectory) : "the configured database")}");
    // Cancellation is the normal way out, swallowed so the pool is disposed and 0 returned.
    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
}
return 0;
