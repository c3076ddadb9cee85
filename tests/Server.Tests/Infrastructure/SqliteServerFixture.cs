using TempoTower.Server.Hosting;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>A server on a SQLite file in a fresh temporary folder.</summary>
public class SqliteServerFixture : ServerFixture
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-server-tests", Guid.NewGuid().ToString("N"));

    protected override Task<ServerStartOptions?> CreateOptionsAsync() =>
        Task.FromResult<ServerStartOptions?>(TestSettings.Options(dataDirectory: _directory));

    protected override Task CleanUpAsync()
    {
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        return Task.CompletedTask;
    }
}
