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

    /// <summary>
    /// Addresses that may read "/metrics" besides loopback (a Prometheus server elsewhere). The
    /// counts tell an attacker what works, so nobody else gets them.
    /// </summary>
    public List<string> MetricsReaders { get; set; } = [];

    /// <summary>
    /// A body that arrives slower than this (after <see cref="BodyGraceSeconds"/>) is cut off with
    /// 408, so a client cannot hold a connection open by trickling its upload.
    /// </summary>
    public double MinBodyBytesPerSecond { get; set; } = 240;

    /// <summary>How long a body may start slow before <see cref="MinBodyBytesPerSecond"/> counts; more than 1.</summary>
    public double BodyGraceSeconds { get; set; } = 5;
}
