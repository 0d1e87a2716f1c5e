using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Api;
using HoopSwing.Server.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace HoopSwing.Server.Limits;

/// <summary>
/// What one client may hold of the server, counted from the moment its request's headers are in: a client that
/// opens connections and then sends its bodies a byte at a time holds its own share and no more, and every body has
/// a deadline, so it cannot hold even that for long. The rate limiter counts requests over time; this counts what is
/// held at once, which is what slow clients use up.
/// </summary>
internal sealed class ClientLimits(LimitSettings settings)
{
    private static readonly PathString ChangesPath = new(Routes.Prefix + "/" + Routes.Changes);

    private readonly Dictionary<string, Held> _byClient = new(StringComparer.Ordinal);
    private int _inFlight;

    public LimitSettings Settings { get; } = settings;

    /// <summary>Calls under way on this server now (streams not counted).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The server takes no more calls: it refuses them and its readiness probe says so.</summary>
    public bool Saturated => InFlight >= Settings.RequestsInFlight;

    private sealed class Held
    {
        public int Requests;
        public int Streams;
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path;
        // A load balancer's probes and the metrics scrape must get through a saturated server: they are how anyone
        // learns that it is.
        if (path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz") || path.StartsWithSegments(MetricsEndpoint.Path))
        {
            await next(ctx);
            return;
        }
        bool stream = path.Equals(ChangesPath, StringComparison.Ordinal);
        string client = ServerApp.ClientKey(ctx);
        var refusal = TryTake(client, stream);
        if (refusal is { } why)
        {
            ctx.Response.Headers.RetryAfter = "1";
            await Problems.WriteAsync(ctx, why.Status, CloudErrorCode.Unavailable, why.Message);
            return;
        }
        try
        {
            if (RequestHasBody(ctx.Request))
            {
                using var deadline = new CancellationTokenSource(Settings.RequestBodyTime);
                ctx.Request.Body = new DeadlineBody(ctx.Request.Body, Settings.RequestBodyTime, deadline.Token);
                await next(ctx);
            }
            else await next(ctx);
        }
        finally
        {
            Release(client, stream);
        }
    }

    private static bool RequestHasBody(HttpRequest request) =>
        request.ContentLength is > 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count > 0);

    private (int Status, string Message)? TryTake(string client, bool stream)
    {
        lock (_byClient)
        {
            _byClient.TryGetValue(client, out var held);
            if (stream)
            {
                if (held is not null && held.Streams >= Settings.StreamsPerClient)
                    return (429, $"This client already holds {Settings.StreamsPerClient} change streams open, the most one client may; close one and try again.");
            }
            else
            {
                if (held is not null && held.Requests >= Settings.RequestsPerClient)
                    return (429, $"This client already has {Settings.RequestsPerClient} calls under way, the most one client may; wait for them and try again.");
                if (_inFlight >= Settings.RequestsInFlight) return (503, ApiContext.UnavailableText);
                _inFlight++;
            }
            if (held is null) _byClient[client] = held = new Held();
            if (stream) held.Streams++;
            else held.Requests++;
            return null;
        }
    }

    private void Release(string client, bool stream)
    {
        lock (_byClient)
        {
            var held = _byClient[client];
            if (stream) held.Streams--;
            else
            {
                held.Requests--;
                _inFlight--;
            }
            if (held.Requests == 0 && held.Streams == 0) _byClient.Remove(client);
        }
    }

    /// <summary>Readiness: a saturated server is taken out of the balancer's rotation until its calls drain.</summary>
    public sealed class Readiness(ClientLimits limits) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            Task.FromResult(limits.Saturated
                ? HealthCheckResult.Unhealthy($"saturated: {limits.InFlight} calls under way, the most this server takes at once ({limits.Settings.RequestsInFlight})")
                : HealthCheckResult.Healthy());
    }

    /// <summary>
    /// A request body that must arrive in full by its deadline. Past it the read fails as a bad request (408), which
    /// the call answers and the connection then closes, so a trickling body frees its share at once.
    /// </summary>
    private sealed class DeadlineBody(Stream inner, TimeSpan allowed, CancellationToken deadline) : Stream
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline);
            try
            {
                return await inner.ReadAsync(buffer, both.Token);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new Microsoft.AspNetCore.Http.BadHttpRequestException($"The request body did not arrive within {allowed.TotalSeconds:0} s.", StatusCodes.Status408RequestTimeout);
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        // Kestrel refuses synchronous reads, and so does this.
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("The request body is read asynchronously.");

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

internal static class ClientLimitsSetup
{
    /// <summary>The limits, their readiness check and the connection bound; <see cref="UseClientLimits"/> puts them in the pipeline.</summary>
    public static void AddClientLimits(this IServiceCollection services, LimitSettings settings)
    {
        var limits = new ClientLimits(settings);
        services.AddSingleton(limits);
        services.AddHealthChecks().AddCheck("saturation", new ClientLimits.Readiness(limits), tags: ["ready"]);
        services.Configure<KestrelServerOptions>(k => k.Limits.MaxConcurrentConnections = settings.MaxConnections);
    }

    /// <summary>After the client's address is known (forwarded headers) and before anything reads a body.</summary>
    public static void UseClientLimits(this IApplicationBuilder app)
    {
        var limits = app.ApplicationServices.GetRequiredService<ClientLimits>();
        app.Use(limits.InvokeAsync);
    }
}
