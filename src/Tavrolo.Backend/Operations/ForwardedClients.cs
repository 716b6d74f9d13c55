using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Tavrolo.Backend.Hosting;

namespace Tavrolo.Backend.Operations;

/// <summary>
/// Behind a proxy every request comes from the proxy: the client's address is taken from X-Forwarded-For, but only
/// when the request comes from a proxy the settings name. Anyone else could write any address there, so without
/// named proxies the header is never read (not even from this machine).
/// </summary>
public static class ForwardedClients
{
    public static void Use(WebApplication app, BackendOptions options)
    {
        if (options.KnownProxies.Count == 0 && options.KnownNetworks.Count == 0)
        {
            return;
        }

        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.KnownProxies)
        {
            forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new InvalidOperationException($"Backend:KnownProxies: '{proxy}' is not an IP address."));
        }

        foreach (var network in options.KnownNetworks)
        {
            forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(network, out var parsed)
                ? parsed
                : throw new InvalidOperationException($"Backend:KnownNetworks: '{network}' is not a network such as 10.0.0.0/8."));
        }

        app.UseForwardedHeaders(forwarded);
    }
}
