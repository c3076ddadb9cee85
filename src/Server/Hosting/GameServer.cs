using Microsoft.AspNetCore.Builder;

namespace TempoTower.Server.Hosting;

/// <summary>A running in-process server; dispose it to stop it and release its database.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal GameServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound address, such as http://127.0.0.1:41234/ — the base of every request path.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's services, for tests and tools that need to look inside.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Stops accepting requests, lets running ones finish, and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
