using TempoTower.Server.Hosting;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>Settings every test server runs with.</summary>
public static class TestSettings
{
    public const string CipherKey = "TestCipherKey-0123456789abcdefgh";
    public const string CipherIV = "TestCipherIV--hgfedcba9876543210";

    /// <summary>Options for an in-process server on a free loopback port, logging only warnings.</summary>
    public static ServerStartOptions Options(string? dataDirectory = null, string? connectionString = null)
    {
        var options = new ServerStartOptions
        {
            DataDirectory = dataDirectory,
            ConnectionString = connectionString,
        };
        options.Configuration["AppServer:CipherKey"] = CipherKey;
        options.Configuration["AppServer:CipherIV"] = CipherIV;
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        // The tests share one address and make players by the hundred; the attack tests switch
        // the per-address limits back on.
        options.Configuration["RateLimits:Enabled"] = "false";
        options.Configuration["AppServer:MinSecondsBetweenClears"] = "0";
        return options;
    }
}
