namespace TempoTower.Server.Hosting;

/// <summary>Settings of the server as a whole, section "Server".</summary>
internal sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>
    /// Addresses of the reverse proxies whose X-Forwarded-For is believed. Empty (the default):
    /// the connection's own peer is the client, and a forwarded header from anyone is ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];
}
