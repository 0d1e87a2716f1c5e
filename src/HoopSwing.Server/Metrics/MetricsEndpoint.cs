using System.Net;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace HoopSwing.Server.Metrics;

/// <summary>Who may read <c>/metrics</c> ("Metrics:Access").</summary>
public enum MetricsAccess
{
    /// <summary>A caller on this machine, or any caller with the operator key: a scraper on the host needs no secret.</summary>
    LocalOrKey,
    /// <summary>Only with the operator key, whoever asks.</summary>
    Key,
    /// <summary>Anyone who reaches the listener (a listener that only a private network reaches).</summary>
    Open,
    /// <summary>Not served.</summary>
    Off,
}

/// <summary>
/// The Prometheus scrape: request times per route and the backend's, the economy's outcomes, the feed and the
/// database pool, as OpenTelemetry collects them. The figures show how busy the server is and how much it pays
/// out, which is not for every player to read, so the endpoint is guarded like the operator API.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>The meter Npgsql reports its connection pools and commands on.</summary>
    private const string NpgsqlMeter = "Npgsql";

    public static void AddServerMetrics(this IServiceCollection services, ServerSettings settings)
    {
        if (settings.MetricsAccess == MetricsAccess.Off) return;
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(CloudMetrics.MeterName, ServerMetrics.MeterName, NpgsqlMeter)
            .AddPrometheusExporter());
    }

    public static void UseServerMetrics(this WebApplication app, ServerSettings settings)
    {
        if (settings.MetricsAccess == MetricsAccess.Off) return;
        app.UseOpenTelemetryPrometheusScrapingEndpoint(meterProvider: null, predicate: ctx => ctx.Request.Path == Path, path: null,
            configureBranchedPipeline: branch => branch.Use(Guard), optionsName: null);
    }

    private static async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        var api = ctx.RequestServices.GetRequiredService<ApiContext>();
        if (Allowed(api.Settings.MetricsAccess, ctx.Connection.RemoteIpAddress, ctx.Request.Headers[Routes.OperatorKeyHeader].FirstOrDefault(), api.OperatorKeyHash))
        {
            await next(ctx);
            return;
        }
        await Problems.WriteAsync(ctx, 403, CloudErrorCode.PermissionDenied,
            api.OperatorKeyHash is null
                ? "The metrics are served only to callers on this machine (no Operator:Key is set)."
                : "The metrics need the operator key from a caller that is not on this machine.");
    }

    /// <summary>The access rule itself; the key is compared in constant time and never kept beyond this call.</summary>
    internal static bool Allowed(MetricsAccess access, IPAddress? caller, string? presentedKey, byte[]? keyHash) => access switch
    {
        MetricsAccess.Open => true,
        MetricsAccess.LocalOrKey when caller is not null && IPAddress.IsLoopback(caller.IsIPv4MappedToIPv6 ? caller.MapToIPv4() : caller) => true,
        MetricsAccess.LocalOrKey or MetricsAccess.Key => keyHash is not null && OperatorKey.Matches(presentedKey, keyHash),
        _ => false,
    };
}
