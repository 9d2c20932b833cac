using System.Collections.Concurrent;
using System.Net;
using Backend.Api;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Backend;

/// <summary>
/// What one client may hold open. Kestrel caps the connections of the whole process; this caps those of one
/// network address (IPv4 address or IPv6 /64), so one machine cannot take them all, and closes the surplus at
/// once, before it costs a request's memory. A trusted proxy carries many clients on its connections and is
/// not capped here (the proxy limits its own clients).
/// </summary>
public sealed class ConnectionLimits(int perAddress, IReadOnlyList<string> trustedProxies)
{
    readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
    readonly IPAddress[] _proxies = trustedProxies.Where(p => IPAddress.TryParse(p, out _)).Select(IPAddress.Parse).ToArray();
    readonly System.Net.IPNetwork[] _proxyNets = trustedProxies.Where(p => !IPAddress.TryParse(p, out _)).Select(System.Net.IPNetwork.Parse).ToArray();

    long _refused;

    /// <summary>Connections open now per address (for tests and the benchmark).</summary>
    public int OpenFrom(string addressKey) => _open.TryGetValue(addressKey, out int n) ? n : 0;

    /// <summary>Connections closed at once because their address had its share open, since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public static void Apply(KestrelServerOptions k, BackendOptions o, ConnectionLimits limits)
    {
        k.Limits.MaxConcurrentConnections = o.MaxConnections;
        k.Limits.MaxConcurrentUpgradedConnections = o.MaxConnections;
        // idle keep-alive connections and slow senders give their place back soon
        k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(o.KeepAliveSeconds);
        k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        k.ConfigureEndpointDefaults(listen => listen.Use(next => connection => limits.RunAsync(connection, next)));
    }

    async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var ip = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (ip == null || IsTrustedProxy(ip))
        {
            await next(connection);
            return;
        }
        string key = ClientAddress.KeyOf(ip);
        if (_open.AddOrUpdate(key, 1, static (_, n) => n + 1) > perAddress)
        {
            Leave(key);
            Interlocked.Increment(ref _refused);
            connection.Abort(new ConnectionAbortedException("too many connections from this address"));
            return;
        }
        try { await next(connection); }
        finally { Leave(key); }
    }

    void Leave(string key)
    {
        if (_open.AddOrUpdate(key, 0, static (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<string, int>(key, 0));
    }

    bool IsTrustedProxy(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        foreach (var p in _proxies) if (p.Equals(ip)) return true;
        foreach (var n in _proxyNets) if (n.Contains(ip)) return true;
        return false;
    }
}
