using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.IdentityModel.JsonWebTokens;

namespace HoopSwing.Server.Api;

/// <summary>
/// GET /v1/changes?after=N as server-sent events. The first event says where the feed stands ("position"); then
/// each commit after N that the caller may see arrives as an event whose id is its sequence number, so a client that
/// loses the line reconnects with the last id it saw and misses nothing. A stream carries the caller's own documents
/// and the shared ones (the app's settings) and nothing of other players: the server looks its subscribers up by
/// user, so a commit costs in proportion to the streams it is for. A query on "users" therefore hears of the
/// caller's own profile only; the game reads the device-binding query once and never listens on it. While nothing
/// of the caller's changes, the stream now and then moves its sequence on (an event with no rows), so a reconnect
/// resumes near the head of the feed.
/// </summary>
internal static class FeedApi
{
    public static RouteGroupBuilder MapFeedApi(this RouteGroupBuilder v1)
    {
        v1.MapGet(Routes.Changes, Changes);
        return v1;
    }

    private static async Task<Results<ChangeStream, ProblemHttpResult>> Changes(HttpContext http, [FromServices] ApiContext api)
    {
        string? uid;
        DateTimeOffset? validTo;
        long after;
        try
        {
            (uid, validTo) = await CallerAsync(api, ApiRequest.BearerToken(http.Request), http.RequestAborted);
            after = ParseAfter(http);
        }
        catch (ApiException e)
        {
            return Problems.Of(e.Status, e.Code, e.Message);
        }
        catch (CloudException e)
        {
            return Problems.Of(HttpWire.StatusOf(e.Code), e.Code, e.Message);
        }

        var channel = Channel.CreateUnbounded<IReadOnlyList<DocumentChange>>(new UnboundedChannelOptions { SingleReader = true });
        try
        {
            // Read where the store stands before joining the feed: the feed then replays everything after it, so no
            // commit falls between the two. What arrives twice is dropped by its sequence number.
            long position = after >= 0 ? after : await api.Backend.Store.LastSequenceAsync(http.RequestAborted);
            var audience = uid is null ? FeedAudience.Anonymous : FeedAudience.Player(uid);
            var subscription = await api.Backend.SubscribeChangesAsync(position, audience, batch => channel.Writer.TryWrite(batch), http.RequestAborted);
            return new ChangeStream(subscription, channel.Reader, position, uid, validTo, api.Settings.KeepAlive, () => api.Backend.DeliveredSequence);
        }
        catch (CloudException e)
        {
            return Problems.Of(503, CloudErrorCode.Unavailable, e.Message);
        }
    }

    private static long ParseAfter(HttpContext http)
    {
        string? text = http.Request.Query[ChangeStreamEvents.After].FirstOrDefault();
        if (string.IsNullOrEmpty(text)) text = http.Request.Headers["Last-Event-ID"].FirstOrDefault();
        if (string.IsNullOrEmpty(text)) return -1;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long after) || after < -1)
            throw new ApiException(400, CloudErrorCode.InvalidArgument, "\"after\" must be a sequence number (a whole number, -1 for from now on).");
        return after;
    }

    /// <summary>Who opens a stream: nobody, or the user of a session token the backend accepts.</summary>
    private static async Task<(string? Uid, DateTimeOffset? ValidTo)> CallerAsync(ApiContext api, string? token, CancellationToken cancel)
    {
        if (token is null) return (null, null);
        JsonWebToken jwt;
        try
        {
            jwt = new JsonWebToken(token);
        }
        catch (ArgumentException)
        {
            throw new ApiException(401, CloudErrorCode.Unauthenticated, "The session token is malformed.");
        }
        string uid = jwt.Subject ?? "";
        if (uid.Length == 0 || uid.Contains('/')) throw new ApiException(401, CloudErrorCode.Unauthenticated, "The session token names no user.");
        // Reading one's own profile verifies the whole token (signature, lifetime, session); only then is its subject believed.
        await api.Cloud.GetDocumentAsync(token, Paths.User(uid), cancel);
        return (uid, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
    }

    /// <summary>
    /// The stream itself, from the position event on: batches as they come, a keep-alive comment when nothing has
    /// for a while, and "expired" once the session it was opened with runs out, which the client answers with a fresh one.
    /// </summary>
    internal sealed class ChangeStream(IDisposable subscription, ChannelReader<IReadOnlyList<DocumentChange>> batches, long position, string? uid,
        DateTimeOffset? validTo, TimeSpan keepAlive, Func<long> delivered) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            using var _ = subscription;
            using var open = Metrics.ServerMetrics.StreamOpened();
            http.Response.StatusCode = 200;
            http.Response.ContentType = ChangeStreamEvents.MediaType;
            http.Response.Headers.CacheControl = "no-cache";
            http.Response.Headers["X-Accel-Buffering"] = "no";
            var body = http.Response.Body;
            var cancel = http.RequestAborted;
            try
            {
                await Send(body, Event(ChangeStreamEvents.Position, null, JsonSerializer.Serialize(new StreamPosition(position), Wire.StreamPosition)), cancel);
                long last = position;
                while (!cancel.IsCancellationRequested)
                {
                    if (validTo is { } end && DateTimeOffset.UtcNow > end)
                    {
                        await Send(body, Event(ChangeStreamEvents.Expired, null, "{}"), cancel);
                        return;
                    }
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    wait.CancelAfter(keepAlive);
                    IReadOnlyList<DocumentChange> batch;
                    try
                    {
                        batch = await batches.ReadAsync(wait.Token);
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        await Send(body, Advance(ref last) ?? ": keep-alive\n\n", cancel);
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

        /// <summary>
        /// Moves the stream's sequence on to where the feed has handed out everything, when nothing for this stream is
        /// still queued: every change up to there that was for it has then been sent, so none is skipped by resuming
        /// after it. The feed's mark is read before the queue is looked at, since the feed queues before it marks.
        /// </summary>
        private string? Advance(ref long last)
        {
            long upTo = delivered();
            if (upTo <= last || batches.TryPeek(out _)) return null;
            last = upTo;
            return Event(null, upTo, JsonSerializer.Serialize(new ChangeBatch([], upTo), Wire.ChangeBatch));
        }

        private static string? ChangeEvent(IReadOnlyList<DocumentChange> batch, string? uid, ref long last)
        {
            var rows = new List<ChangeRow>(batch.Count);
            long newest = last;
            foreach (var c in batch)
            {
                if (c.Sequence <= last) continue;
                newest = Math.Max(newest, c.Sequence);
                // The feed hands this stream only what it is for; looked at again here, since a row sent is a path shown.
                bool own = uid is not null && (c.Path == Paths.User(uid) || c.Path.StartsWith(Paths.User(uid) + "/", StringComparison.Ordinal));
                if (!own && c.Parent != Paths.AppEssentialsCollection) continue;
                rows.Add(new ChangeRow(c.Sequence, c.Path, c.Parent));
            }
            if (newest == last) return null;
            last = newest;
            return Event(null, newest, JsonSerializer.Serialize(new ChangeBatch(rows, newest), Wire.ChangeBatch));
        }

        private static WireJsonContext Wire => WireJsonContext.Default;

        /// <summary>One server-sent event: its name (none for a batch), its id (the sequence a reconnect resumes after) and its data.</summary>
        private static string Event(string? name, long? id, string data)
        {
            var text = new StringBuilder();
            if (name is not null) text.Append("event: ").Append(name).Append('\n');
            if (id is { } seq) text.Append("id: ").Append(seq.ToString(CultureInfo.InvariantCulture)).Append('\n');
            return text.Append("data: ").Append(data).Append("\n\n").ToString();
        }

        private static async Task Send(Stream body, string text, CancellationToken cancel)
        {
            await body.WriteAsync(Encoding.UTF8.GetBytes(text), cancel);
            await body.FlushAsync(cancel);
        }
    }
}
