using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>
/// The network address that per-address limits count: the client's IPv4 address, or for IPv6 its /64 prefix
/// (one subscriber usually holds a whole /64, so counting single IPv6 addresses would give one machine
/// billions of allowances). Behind a trusted proxy it is the address the proxy reports (forwarded headers).
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext http) => KeyOf(http.Connection.RemoteIpAddress);

    public static string KeyOf(IPAddress? ip)
    {
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        byte[] bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
