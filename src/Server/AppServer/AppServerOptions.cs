namespace TempoTower.Server.AppServer;

/// <summary>
/// Settings of the app server, section "AppServer". The key and IV must be the same pair the game
/// enciphers with; they are never logged.
/// </summary>
public sealed class AppServerOptions
{
    /// <summary>Configuration section name.</summary>
    public const string Section = "AppServer";

    /// <summary>The payload cipher key: exactly 32 printable ASCII characters.</summary>
    public string CipherKey { get; set; } = "";

    /// <summary>The payload cipher IV: exactly 32 printable ASCII characters.</summary>
    public string CipherIV { get; set; } = "";

    /// <summary>
    /// Throws a clear configuration error when a setting is unusable. The message names the
    /// setting and what is wrong, never its value.
    /// </summary>
    public void Validate()
    {
        Check(CipherKey, "AppServer:CipherKey");
        Check(CipherIV, "AppServer:CipherIV");
    }

    private static void Check(string? value, string name)
    {
        if (string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"The setting {name} is missing.");
        if (value.Length != 32 || value.Any(c => c < 0x20 || c > 0x7e))
            throw new InvalidOperationException($"The setting {name} must be exactly 32 printable ASCII characters.");
    }
}
