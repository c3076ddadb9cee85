using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The client's address as the per-address limits count it. The connection's peer, or behind a
/// configured reverse proxy the address the proxy forwarded (the forwarded-headers middleware
/// trusts only the proxies in "Server:TrustedProxies"). An IPv6 client is counted by its /64
/// network: one machine usually holds a whole /64, and counting single addresses would give it
/// endless fresh budgets.
/// </summary>
internal static class ClientAddress
{
    public static string Of(HttpContext context) => KeyOf(context.Connection.RemoteIpAddress);

    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
