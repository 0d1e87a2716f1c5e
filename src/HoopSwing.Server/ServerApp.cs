using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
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
    private readonly InProcessTransport _cloud;
    private readonly ServerSettings _settings;
    private readonly ILogger _log;
    private readonly byte[]? _operatorKeyHash;

    public ServerSettings Settings => _settings;

    /// <summary>The addresses Kestrel listens on once started.</summary>
    public IReadOnlyList<string> Urls => _app.Urls.ToList();

    private ServerApp(WebApplication app, CloudBackend backend, ServerSettings settings)
    {
        _app = app;
        _backend = backend;
        _settings = settings;
        _cloud = new InProcessTransport(backend);
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HoopSwing.Server");
        _operatorKeyHash = settings.OperatorKey is { } key ? OperatorKey.Hash(key) : null;
    }

    /// <summary>
    /// Builds a server from configuration (settings file, environment, command line, already layered by the
    /// caller). Opening the backend happens here, so a bad store or key fails before anything listens.
    /// </summary>
    public static ServerApp Create(IConfiguration configuration, Action<ILoggingBuilder>? logging = null)
    {
        var settings = ServerSettings.From(configuration);
        CloudBackend backend;
        try
        {
            backend = BackendFactory.Open(settings);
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
                await WriteError(ctx.HttpContext, 429, CloudErrorCode.Unavailable, "Too many requests from this client; slow down and try again.");
            };
        });

        var app = builder.Build();
        var server = new ServerApp(app, backend, settings);
        server.Map();
        return server;
    }

    private static string ClientKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public Task StartAsync(CancellationToken cancel = default) => _app.StartAsync(cancel);

    public Task RunAsync(CancellationToken cancel = default) => _app.RunAsync(cancel);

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
        await _app.DisposeAsync();
        _backend.Dispose();
    }

    // The backend's calls block a thread on the database. Past the connection pool's size more calls in flight only
    // queue inside the pool while holding threads, the thread pool starves and every call (even one that never
    // touches the database) waits for it to grow: calls past the bound wait here instead, without a thread.
    private readonly SemaphoreSlim _inFlight = new(ServerSettings.MaxCallsInFlight);

    private async Task BoundInFlight(HttpContext ctx, RequestDelegate next)
    {
        // The change stream lives for minutes and does its waiting without a thread; probes must always answer.
        var path = ctx.Request.Path;
        if (path.StartsWithSegments(HttpWire.ApiPrefix + "/changes") || path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz"))
        {
            await next(ctx);
            return;
        }
        try
        {
            await _inFlight.WaitAsync(ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return; // the caller left while waiting; there is nobody to answer
        }
        try
        {
            await next(ctx);
        }
        finally
        {
            _inFlight.Release();
        }
    }

    // ---- routes ----

    private void Map()
    {
        var app = _app;
        app.Use(RequestLog);
        app.UseRateLimiter();
        app.Use(BoundInFlight);

        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });

        var v1 = app.MapGroup(HttpWire.ApiPrefix);
        v1.MapPost("/identity/local-token", Json(true, r =>
        {
            if (!_settings.AllowLocalTokens)
                throw new ApiException(403, CloudErrorCode.PermissionDenied, "This server does not issue local ID tokens (they are for development servers only).");
            var token = _cloud.IssueLocalGoogleIdToken(new IdentityAccount(r.RequiredString("email"), r.OptionalString("displayName") ?? "", r.OptionalString("photoUrl") ?? ""));
            return w => w.WriteString("idToken", token);
        }));
        v1.MapPost("/auth/signin", Json(true, r => Grant(_cloud.SignIn(r.OptionalString("idToken")))));
        v1.MapPost("/auth/refresh", Json(true, r => Grant(_cloud.Refresh(r.OptionalString("refreshToken")))));
        v1.MapPost("/auth/signout", Json(true, r =>
        {
            _cloud.SignOut(r.OptionalString("refreshToken"));
            return null;
        }));
        v1.MapGet("/documents/{**path}", Json(false, r =>
        {
            var doc = _cloud.GetDocument(r.Token, PathOf(r));
            return w =>
            {
                if (doc is null) w.WriteNull("document");
                else
                {
                    w.WritePropertyName("document");
                    WriteDocument(w, doc);
                }
            };
        }));
        v1.MapPut("/documents/{**path}", Json(true, r =>
        {
            _cloud.SetDocument(r.Token, PathOf(r), HttpWire.DecodeFields(r.Required("fields"), "\"fields\""));
            return null;
        }));
        v1.MapPatch("/documents/{**path}", Json(true, r =>
        {
            _cloud.UpdateField(r.Token, PathOf(r), r.RequiredString("field"), HttpWire.DecodeValue(r.Required("value"), "\"value\""));
            return null;
        }));
        v1.MapPost("/query", Json(true, r =>
        {
            var collection = r.RequiredString("collection");
            var filters = new List<QueryFilter>();
            if (r.Has("filters"))
            {
                var list = r.Required("filters");
                if (list.ValueKind != JsonValueKind.Array) throw ApiRequest.WrongType("filters", "an array");
                foreach (var f in list.EnumerateArray())
                {
                    if (f.ValueKind != JsonValueKind.Object
                        || !f.TryGetProperty("field", out var field) || field.ValueKind != JsonValueKind.String
                        || !f.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String
                        || !f.TryGetProperty("value", out var value))
                        throw new ApiException(400, CloudErrorCode.InvalidArgument, "Each filter must be {\"field\": string, \"op\": \"==\" or \"!=\", \"value\": value}.");
                    filters.Add(new QueryFilter(field.GetString()!, HttpWire.ParseOp(op.GetString()), HttpWire.DecodeValue(value, "a filter's \"value\"")));
                }
            }
            var docs = _cloud.Query(r.Token, collection, filters);
            return w =>
            {
                w.WriteStartArray("documents");
                foreach (var d in docs) WriteDocument(w, d);
                w.WriteEndArray();
            };
        }));
        v1.MapPost("/functions/{name}", Json(true, r =>
        {
            var name = (string)r.Http.Request.RouteValues["name"]!;
            object? data = r.Has("data") ? HttpWire.DecodeValue(r.Required("data"), "\"data\"") : null;
            var result = _cloud.CallFunction(r.Token, name, data);
            return w =>
            {
                w.WritePropertyName("result");
                w.WriteRawValue(HttpWire.EncodeValue(result));
            };
        }));
        v1.MapPost("/messaging/token", Json(false, _ =>
        {
            var token = _cloud.IssueMessagingToken();
            return w => w.WriteString("token", token);
        }));
        v1.MapGet("/changes", ChangeStream);

        new OperatorApi(this).Map(v1.MapGroup("/admin"));

        // Anything else is a call this server does not have; say so in the API's own shape.
        app.MapFallback(ctx => WriteError(ctx, 404, CloudErrorCode.NotFound, $"There is no call {ctx.Request.Method} {ctx.Request.Path}."));
    }

    private static string PathOf(ApiRequest r) => (string?)r.Http.Request.RouteValues["path"] ?? "";

    private static Action<Utf8JsonWriter> Grant(SessionGrant g) => w =>
    {
        w.WriteString("uid", g.Uid);
        w.WriteString("email", g.Email);
        w.WriteString("displayName", g.DisplayName);
        w.WriteString("photoUrl", g.PhotoUrl);
        w.WriteString("sessionToken", g.SessionToken);
        w.WriteNumber("sessionTokenExpires", g.SessionTokenExpires.ToUnixTimeMilliseconds());
        w.WriteString("refreshToken", g.RefreshToken);
    };

    private static void WriteDocument(Utf8JsonWriter w, CloudDocument doc)
    {
        w.WriteStartObject();
        w.WriteString("path", doc.Path);
        w.WritePropertyName("fields");
        w.WriteRawValue(HttpWire.EncodeFields(doc.Fields));
        w.WriteEndObject();
    }

    internal CloudAdmin Admin => _backend.Admin;
    internal CloudBackend Backend => _backend;
    internal byte[]? OperatorKeyHash => _operatorKeyHash;

    /// <summary>
    /// Wraps a call: reads the body, runs the work, writes {"...": ...} (or 204 when the work returns no writer),
    /// and turns every refusal into its 4xx with {"error": {"code", "message"}}. Only a fault of the server itself
    /// becomes a 5xx, and its message is logged here, not sent.
    /// </summary>
    internal RequestDelegate Json(bool hasBody, Func<ApiRequest, Action<Utf8JsonWriter>?> work) => async ctx =>
    {
        Action<Utf8JsonWriter>? write;
        try
        {
            var request = await ApiRequest.ReadAsync(ctx, hasBody, _settings.MaxRequestBytes);
            // The backend's calls block on the store; keep them off the threads that serve the sockets.
            write = await Task.Run(() => work(request), ctx.RequestAborted);
        }
        catch (ApiException e)
        {
            await WriteError(ctx, e.Status, e.Code, e.Message);
            return;
        }
        catch (CloudException e)
        {
            int status = HttpWire.StatusOf(e.Code);
            if (status >= 500) _log.LogError("{Route} failed: {Code} {Message}", ctx.Request.Path.Value, e.Code, e.Message);
            await WriteError(ctx, status, e.Code, status >= 500 && e.Code != CloudErrorCode.Unavailable ? "The server failed to carry out the call." : e.Message);
            return;
        }
        catch (ArgumentException e)
        {
            await WriteError(ctx, 400, CloudErrorCode.InvalidArgument, e.Message);
            return;
        }
        catch (AdminException e)
        {
            await WriteError(ctx, 400, CloudErrorCode.InvalidArgument, e.Message);
            return;
        }
        catch (BadHttpRequestException e)
        {
            await WriteError(ctx, e.StatusCode, CloudErrorCode.InvalidArgument, e.StatusCode == 413 ? $"The request body is larger than {_settings.MaxRequestBytes} bytes." : "The request could not be read.");
            return;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        if (write is null)
        {
            ctx.Response.StatusCode = 204;
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.Body);
        w.WriteStartObject();
        write(w);
        w.WriteEndObject();
        await w.FlushAsync(ctx.RequestAborted);
    };

    internal static async Task WriteError(HttpContext ctx, int status, CloudErrorCode code, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.Body);
        HttpWire.WriteError(w, code, message);
        await w.FlushAsync();
    }

    // ---- the change stream ----

    /// <summary>
    /// GET /v1/changes?after=N as server-sent events. The first event says where the feed stands ("position"); then
    /// each commit after N arrives as an event whose id is its sequence number, so a client that loses the line
    /// reconnects with the last id it saw and misses nothing. A caller sees the paths it may read in full; another
    /// player's profile changes arrive without their path (a query on "users" still wakes), the rest only as the
    /// sequence moving on.
    /// </summary>
    private async Task ChangeStream(HttpContext ctx)
    {
        string? uid;
        DateTimeOffset? validTo;
        long after;
        try
        {
            (uid, validTo) = await Task.Run(() => Caller(ApiRequest.BearerToken(ctx.Request)));
            after = ParseAfter(ctx);
        }
        catch (ApiException e)
        {
            await WriteError(ctx, e.Status, e.Code, e.Message);
            return;
        }
        catch (CloudException e)
        {
            await WriteError(ctx, HttpWire.StatusOf(e.Code), e.Code, e.Message);
            return;
        }

        var channel = System.Threading.Channels.Channel.CreateUnbounded<IReadOnlyList<DocumentChange>>(
            new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
        long position;
        IDisposable subscription;
        try
        {
            // Read where the store stands before joining the feed: the feed then replays everything after it, so no
            // commit falls between the two. What arrives twice is dropped below by its sequence number.
            position = after >= 0 ? after : _backend.Store.LastSequence();
            subscription = _cloud.SubscribeChanges(position, batch => channel.Writer.TryWrite(batch));
        }
        catch (CloudException e)
        {
            await WriteError(ctx, 503, CloudErrorCode.Unavailable, e.Message);
            return;
        }
        using var _ = subscription;
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers["X-Accel-Buffering"] = "no";
        var body = ctx.Response.Body;
        var cancel = ctx.RequestAborted;
        try
        {
            await Send(body, "event: position\ndata: {\"seq\":" + position + "}\n\n", cancel);
            long last = position;
            while (!cancel.IsCancellationRequested)
            {
                if (validTo is { } end && DateTimeOffset.UtcNow > end)
                {
                    // The session the stream was opened with has run out: the client comes back with a fresh one.
                    await Send(body, "event: expired\ndata: {}\n\n", cancel);
                    return;
                }
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                wait.CancelAfter(_settings.KeepAlive);
                IReadOnlyList<DocumentChange> batch;
                try
                {
                    batch = await channel.Reader.ReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    await Send(body, ": keep-alive\n\n", cancel);
                    continue;
                }
                var text = ChangeEvent(batch, uid, ref last);
                if (text is not null) await Send(body, text, cancel);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went away (or the server is stopping); it resumes from its last sequence.
        }
    }

    private static long ParseAfter(HttpContext ctx)
    {
        string? text = ctx.Request.Query["after"].FirstOrDefault();
        if (string.IsNullOrEmpty(text)) text = ctx.Request.Headers["Last-Event-ID"].FirstOrDefault();
        if (string.IsNullOrEmpty(text)) return -1;
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long after) || after < -1)
            throw new ApiException(400, CloudErrorCode.InvalidArgument, "\"after\" must be a sequence number (a whole number, -1 for from now on).");
        return after;
    }

    /// <summary>Who opens a stream: nobody, or the user of a session token the backend accepts.</summary>
    private (string? Uid, DateTimeOffset? ValidTo) Caller(string? token)
    {
        if (token is null) return (null, null);
        Microsoft.IdentityModel.JsonWebTokens.JsonWebToken jwt;
        try
        {
            jwt = new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(token);
        }
        catch (ArgumentException)
        {
            throw new ApiException(401, CloudErrorCode.Unauthenticated, "The session token is malformed.");
        }
        string uid = jwt.Subject ?? "";
        if (uid.Length == 0 || uid.Contains('/')) throw new ApiException(401, CloudErrorCode.Unauthenticated, "The session token names no user.");
        // Reading one's own profile verifies the whole token (signature, lifetime, session); only then is its subject believed.
        _cloud.GetDocument(token, Paths.User(uid));
        return (uid, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
    }

    private static string? ChangeEvent(IReadOnlyList<DocumentChange> batch, string? uid, ref long last)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        long newest = last;
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("changes");
            foreach (var c in batch)
            {
                if (c.Sequence <= last) continue;
                newest = Math.Max(newest, c.Sequence);
                bool own = uid is not null && (c.Path == Paths.User(uid) || c.Path.StartsWith(Paths.User(uid) + "/", StringComparison.Ordinal));
                bool shared = c.Parent == Paths.AppEssentialsCollection;
                if (!own && !shared && !(uid is not null && c.Parent == Paths.Users)) continue;
                w.WriteStartObject();
                w.WriteNumber("seq", c.Sequence);
                w.WriteString("path", own || shared ? c.Path : "");
                w.WriteString("parent", c.Parent);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("seq", newest);
            w.WriteEndObject();
        }
        if (newest == last) return null;
        last = newest;
        return "id: " + newest + "\ndata: " + System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n\n";
    }

    private static async Task Send(Stream body, string text, CancellationToken cancel)
    {
        await body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text), cancel);
        await body.FlushAsync(cancel);
    }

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
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // Only a fault of the server gets here (bad input is answered inside each call): log it, answer 500.
            _log.LogError("{Method} {Path} failed: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            await WriteError(ctx, 500, CloudErrorCode.Internal, "The server failed to carry out the call.");
        }
        finally
        {
            _log.LogInformation("request {Method} {Path} {Status} {ElapsedMs} {Client}", ctx.Request.Method, ctx.Request.Path.Value,
                ctx.Response.StatusCode, Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2), ClientKey(ctx));
        }
    }

    private sealed class StoreHealth(CloudBackend backend) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                backend.Store.LastSequence();
                if (backend.FeedError is { } e) return Task.FromResult(HealthCheckResult.Degraded("change feed: " + e.Message));
                return Task.FromResult(HealthCheckResult.Healthy());
            }
            catch (CloudException e)
            {
                return Task.FromResult(HealthCheckResult.Unhealthy("store: " + e.Message));
            }
        }
    }
}
