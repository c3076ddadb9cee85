using System.Globalization;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// The player backend's settings, bound from the host's configuration (the world's
/// "Section:Key" texts). The keys are spelled here and nowhere else.
/// </summary>
/// <param name="BaseAddress">"Backend:BaseAddress": the backend; null when not configured.</param>
/// <param name="AppServerAddress">"AppServer:BaseAddress": the backend is served under it ("/backend") when none of its own is given.</param>
/// <param name="Timeout">"Backend:TimeoutSeconds": how long a request may take (above 0, at most 600 seconds); null for the default.</param>
public sealed record BackendOptions(string? BaseAddress, string? AppServerAddress, TimeSpan? Timeout)
{
    public const string BaseAddressKey = "Backend:BaseAddress";
    public const string AppServerAddressKey = "AppServer:BaseAddress";
    public const string TimeoutKey = "Backend:TimeoutSeconds";

    public static BackendOptions From(IReadOnlyDictionary<string, string?> settings)
    {
        TimeSpan? timeout = null;
        if (settings.Setting(TimeoutKey) is { } t
            && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && seconds <= 600)
            timeout = TimeSpan.FromSeconds(seconds);
        return new BackendOptions(settings.Setting(BaseAddressKey)?.Trim(), settings.Setting(AppServerAddressKey)?.Trim(), timeout);
    }

    /// <summary>The address requests go to, without a trailing slash, or null when none is configured.</summary>
    public string? ResolvedAddress =>
        BaseAddress is { } backend ? backend.TrimEnd('/') : AppServerAddress is { } app ? app.TrimEnd('/') + "/backend" : null;
}
