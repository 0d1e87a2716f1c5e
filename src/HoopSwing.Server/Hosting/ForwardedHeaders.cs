using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server.Hosting;

/// <summary>
/// Behind a TLS proxy every connection comes from the proxy. The client's own address and scheme are taken from
/// X-Forwarded-For and X-Forwarded-Proto only when the connection comes from a proxy listed in "Server:KnownProxies"
/// (addresses or networks; none by default), so the rate limiter, the per-client caps and the request log see the
/// player; anybody else's forwarded headers are ignored, as a player could write any address there.
/// </summary>
internal static class KnownProxies
{
    public const string Setting = "Server:KnownProxies";

    /// <summary>The middleware's settings, or null when no proxy is trusted.</summary>
    public static ForwardedHeadersOptions? From(IConfiguration config)
    {
        var entries = config.GetSection(Setting).GetChildren().Select(c => c.Value ?? "").ToList();
        if (config[Setting] is { Length: > 0 } single) entries.AddRange(single.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries));
        entries = [.. entries.Select(e => e.Trim()).Where(e => e.Length > 0)];
        if (entries.Count == 0) return null;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every hop is walked back while it is a listed proxy, and the first address that is not one is the client:
            // a chain of own proxies works, and what a client wrote in front of that is never reached.
            ForwardLimit = null,
        };
        // The framework trusts loopback by default; here only what the operator lists is trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in entries)
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network)) options.KnownIPNetworks.Add(network);
            else if (!entry.Contains('/') && IPAddress.TryParse(entry, out var address)) options.KnownProxies.Add(address);
            else throw new ServerSettingsException($"{Setting} holds \"{entry}\", which is neither an address (10.0.0.5, fd00::5) nor a network (10.0.0.0/24).");
        }
        return options;
    }

    /// <summary>First in the pipeline, so that everything after it sees the client's address.</summary>
    public static void UseKnownProxies(this WebApplication app, ForwardedHeadersOptions? options)
    {
        if (options is not null) app.UseForwardedHeaders(options);
    }
}
