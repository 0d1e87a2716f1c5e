using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Threading.RateLimiting;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Api;
using HoopSwing.Server.Hosting;
using HoopSwing.Server.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server;

/// <summary>
/// The backend as an HTTP service. Every call of the game's cloud client has a route under /v1; the change feed is
/// a server-sent-events stream that resumes from a sequence number. The process keeps no state of its own beyond
/// its open backend, so any number of them can stand behind one load balancer on one database.
/// </summary>
public sealed class ServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CloudBackend _backend;
    private readonly ServerSettings _settings;
    private readonly ILogger _log;

    public ServerSettings Settings => _settings;

    /// <summary>The addresses Kestrel listens on once started.</summary>
    public IReadOnlyList<string> Urls => _app.Urls.ToList();

    private ServerApp(WebApplication app, CloudBackend backend, ServerSettings settings)
    {
        _app = app;
        _backend = backend;
        _settings = settings;
        _log = app.Services.GetRequiredService<ApiContext>().Log;
    }

    /// <summary>
    /// Builds a server from configuration (settings file, environment, command line, already layered by the
    /// caller). Opening the backend happens here, so a bad store or key fails before anything listens.
    /// </summary>
    public static async Task<ServerApp> CreateAsync(IConfiguration configuration, Action<ILoggingBuilder>? logging = null,
        CancellationToken cancel = default)
    {
        var settings = ServerSettings.From(configuration);
        CloudBackend backend;
        try
        {
            backend = await BackendFactory.OpenAsync(settings, cancel);
        }
        catch (CloudStoreException e)
        {
            throw new ServerSettingsException("The backend cannot be opened: " + e.Message);
        }
        try
        {
            return Create(configuration, settings, backend, logging);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    private static ServerApp Create(IConfiguration configuration, ServerSettings settings, CloudBackend backend, Action<ILoggingBuilder>? logging)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Configuration.AddConfiguration(configuration);
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else
            builder.Logging.AddJsonConsole(o =>
            {
                o.IncludeScopes = false;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        // The framework's own request lines carry full URLs; ours carry what an operator needs and nothing secret.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
        });
        Tls.UseKestrelHttps(builder.WebHost, builder.Configuration);
        var proxies = KnownProxies.From(configuration);
        builder.Services.AddSingleton(services =>
            new ApiContext(backend, settings, services.GetRequiredService<ILoggerFactory>().CreateLogger("HoopSwing.Server")));
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJsonContext.Default);
            o.SerializerOptions.TypeInfoResolverChain.Insert(1, ProblemJsonContext.Default);
            // The writer's own escaping, as every answer of this API has always had it (markup characters escaped).
            o.SerializerOptions.Encoder = JavaScriptEncoder.Default;
        });
        builder.Services.AddServerMetrics(settings);
        builder.Services.AddHealthChecks().AddCheck("store", new StoreHealth(backend), tags: ["ready"]);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                // Probes and the long-lived change stream are not counted: a load balancer must always get through.
                var path = ctx.Request.Path;
                if (path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz"))
                    return RateLimitPartition.GetNoLimiter("probes");
                return RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RateBurst,
                    TokensPerPeriod = settings.RatePermitsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            o.OnRejected = async (ctx, token) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "1";
                await Problems.WriteAsync(ctx.HttpContext, 429, CloudErrorCode.Unavailable, "Too many requests from this client; slow down and try again.");
            };
        });

        var app = builder.Build();
        var server = new ServerApp(app, backend, settings);
        server.Map(proxies);
        server._console = OperatorConsole.ConsoleHost.Create(configuration, settings, backend, () => server.Urls, logging);
        return server;
    }

    private static string ClientKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public async Task StartAsync(CancellationToken cancel = default)
    {
        await _app.StartAsync(cancel);
        if (_console is not null) await _console.StartAsync(cancel);
    }

    public async Task RunAsync(CancellationToken cancel = default)
    {
        await StartAsync(cancel);
        await _app.WaitForShutdownAsync(cancel);
    }

    // The operator console, on a listener of its own (null when Console:Urls is "off").
    private OperatorConsole.ConsoleHost? _console;
    internal OperatorConsole.ConsoleHost? ConsoleSite => _console;

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token);
        }
        catch (OperationCanceledException)
        {
            // Streams still open after the grace period are cut; their clients resume from their last sequence.
        }
        if (_console is not null) await _console.DisposeAsync();
        await _app.DisposeAsync();
        _backend.Dispose();
    }

    // ---- routes ----

    private void Map(ForwardedHeadersOptions? proxies)
    {
        var app = _app;
        app.UseKnownProxies(proxies);
        app.Use(RequestLog);
        app.UseRateLimiter();
        app.UseServerMetrics(_settings);
        // No bound on calls as such: the store bounds the calls that are at the database (a turn each, in order, for
        // a while), so a call that needs no database never waits behind those that do.

        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });

        var v1 = app.MapGroup(Routes.Prefix);
        v1.MapAuthApi();
        v1.MapDocumentsApi();
        v1.MapFunctionsApi();
        v1.MapFeedApi();
        v1.MapOperatorApi();
        app.MapFallback(NoSuchCall);
    }

    /// <summary>Anything else is a call this server does not have; say so in the API's own shape.</summary>
    private static ProblemHttpResult NoSuchCall(HttpContext ctx) =>
        Problems.Of(404, CloudErrorCode.NotFound, $"There is no call {ctx.Request.Method} {ctx.Request.Path}.");

    internal CloudAdmin Admin => _backend.Admin;

    /// <summary>The serializer settings the answers are written with.</summary>
    internal System.Text.Json.JsonSerializerOptions AnswerJson =>
        _app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions>>().Value.SerializerOptions;
    internal CloudBackend Backend => _backend;

    // ---- request log ----

    /// <summary>
    /// One structured line per request: method, path, status, time taken and the client's address. Headers, bodies
    /// and query strings are never logged, and no API puts a token in its URL, so no token or key reaches the log.
    /// </summary>
    private async Task RequestLog(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller left while its call ran; there is nobody to answer.
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // Only a fault of the server gets here (bad input is answered inside each call): log it, answer 500.
            _log.RequestFailed(ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            await Problems.WriteAsync(ctx, 500, CloudErrorCode.Internal, "The server failed to carry out the call.");
        }
        finally
        {
            if (_log.IsEnabled(LogLevel.Information))
                _log.Request(ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2), ClientKey(ctx));
        }
    }

    private sealed class StoreHealth(CloudBackend backend) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await backend.Store.LastSequenceAsync(cancellationToken);
                if (backend.FeedError is { } e) return HealthCheckResult.Degraded("change feed: " + e.Message);
                return HealthCheckResult.Healthy();
            }
            catch (CloudException e)
            {
                return HealthCheckResult.Unhealthy("store: " + e.Message);
            }
        }
    }
}
