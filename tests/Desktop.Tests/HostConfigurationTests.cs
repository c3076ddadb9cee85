using TempoTower.Desktop.Hosting;

namespace TempoTower.Desktop.Tests;

public sealed class HostConfigurationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tt-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FileThenEnvironmentThenCommandLine()
    {
        File.WriteAllText(Path.Combine(_dir, HostConfiguration.FileName),
            """{ "AppServer": { "BaseAddress": "http://file/", "CipherKey": "from-file" }, "Ads": { "GameId": "file-id" } }""");
        // A name no other test or machine uses, so setting it for this process disturbs nothing.
        const string env = "TEMPOTOWERTEST__CipherKey";
        Environment.SetEnvironmentVariable(env, "from-env");
        try
        {
            var config = HostConfiguration.Build(_dir, ["--AppServer:BaseAddress=http://cli/", "--TempoTowerTest:CipherKey=from-cli"]);
            var s = HostConfiguration.Flatten(config);
            Assert.Equal("http://cli/", s["AppServer:BaseAddress"]);
            Assert.Equal("from-file", s["AppServer:CipherKey"]);
            Assert.Equal("file-id", s["ads:gameid"]);
            Assert.Equal("from-cli", s["TempoTowerTest:CipherKey"]);
            Assert.False(s.ContainsKey("AppServer"));   // sections are not values

            var envOnly = HostConfiguration.Flatten(HostConfiguration.Build(_dir, []));
            Assert.Equal("from-env", envOnly["TempoTowerTest:CipherKey"]);
        }
        finally
        {
            Environment.SetEnvironmentVariable(env, null);
        }
    }

    [Fact]
    public void TheShippedSettingsHoldEveryKeyTheGameUses()
    {
        var s = HostConfiguration.Flatten(HostConfiguration.Build(AppContext.BaseDirectory, [], includeEnvironment: false));
        foreach (var key in HostConfiguration.GameKeys) Assert.True(s.ContainsKey(key), key);
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(s["AppServer:CipherKey"]!));
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(s["AppServer:CipherIV"]!));
    }

    [Fact]
    public void DamagedSettingsFileIsAClearError()
    {
        File.WriteAllText(Path.Combine(_dir, HostConfiguration.FileName), "{ \"AppServer\": ");
        var ex = Assert.Throws<HostOptionsException>(() => HostConfiguration.Build(_dir, []));
        Assert.Contains(HostConfiguration.FileName, ex.Message);
    }
}
