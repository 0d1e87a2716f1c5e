using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud;

/// <summary>
/// The client's calls sent to a HoopSwing server, with <see cref="HttpClient"/>'s asynchronous calls. A server that cannot be reached is <see cref="CloudErrorCode.Unavailable"/>, which the client
/// answers from its offline cache; calls are retried with backoff while the connection cannot even be opened, and
/// the change stream reconnects by itself, resuming after the last sequence it saw.
/// </summary>
public sealed class HttpTransport : ICloudTransport
{
    private static readonly TimeSpan[] Backoff = [TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(1000)];
    private static readonly TimeSpan MaxStreamBackoff = TimeSpan.FromSeconds(5);

    private readonly Uri _base;
    private readonly HttpClient _http;
    private readonly HttpClient _streamHttp;
    private readonly object _sessionLock = new();
    private string? _sessionToken;
    private string? _refreshToken;
    private string? _sessionUid;
    private event Action? SessionChanged;
    private int _disposed;
    private readonly string? _badEndpoint;

    public Uri Endpoint => _base;

    public HttpTransport(string endpoint, TimeSpan? callTimeout = null) : this(endpoint, callTimeout, trustedRoots: null)
    {
    }

    /// <param name="trustedRoots">The certificate authorities a server's certificate must chain to instead of the
    /// system's, or null for the system's.</param>
    internal HttpTransport(string endpoint, TimeSpan? callTimeout, X509Certificate2Collection? trustedRoots)
    {
        // A bad address is reported by Open, where the client's dependency check says what is wrong.
        if (ServerAddress.Problem(endpoint) is { } problem) _badEndpoint = $"The cloud endpoint {problem} Correct Cloud:Endpoint or --cloud.";
        _base = _badEndpoint is null ? new Uri(endpoint.TrimEnd('/') + "/", UriKind.Absolute) : new Uri("http://invalid.invalid/");
        var api = new Uri(_base, Routes.Prefix.TrimStart('/') + "/");
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
        };
        var streamHandler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), AllowAutoRedirect = false };
        if (trustedRoots is not null)
        {
            handler.SslOptions.CertificateChainPolicy = ChainTo(trustedRoots);
            streamHandler.SslOptions.CertificateChainPolicy = ChainTo(trustedRoots);
        }
        _http = new HttpClient(handler) { BaseAddress = api, Timeout = callTimeout ?? TimeSpan.FromSeconds(20) };
        _streamHttp = new HttpClient(streamHandler)
        {
            BaseAddress = api,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    private static X509ChainPolicy ChainTo(X509Certificate2Collection roots)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.AddRange(roots);
        return policy;
    }

    /// <summary>Nothing to open: the server may be down now and up later, and the client copes with either.</summary>
    public Task OpenAsync(CancellationToken cancel)
    {
        CheckUsable();
        return Task.CompletedTask;
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (_badEndpoint is not null) throw new CloudStoreException(CloudErrorCode.FailedPrecondition, _badEndpoint);
    }

    public async Task<string> IssueLocalGoogleIdTokenAsync(IdentityAccount account, CancellationToken cancel) =>
        (await SendAsync(HttpMethod.Post, Routes.LocalToken, null,
            Body(new LocalTokenRequest(account.Email, account.DisplayName, account.PhotoUrl), Wire.LocalTokenRequest),
            retry: true, Wire.IdTokenAnswer, cancel)).IdToken;

    public async Task<SessionGrant> SignInAsync(string? idToken, string? nonce, CancellationToken cancel)
    {
        var grant = (await SendAsync(HttpMethod.Post, Routes.SignIn, null, Body(new SignInRequest(idToken, nonce), Wire.SignInRequest), retry: true,
            Wire.SessionAnswer, cancel)).ToGrant();
        Remember(grant);
        return grant;
    }

    /// <summary>
    /// Renews the session. A refresh token works once, and the server ends a session whose token comes back, so the
    /// change stream and the client asking at once share one request, and a token this transport has just renewed is
    /// answered with that renewal while its session token lasts.
    /// </summary>
    public Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel)
    {
        lock (_sessionLock)
        {
            if (_renewed is { } done && done.Used == refreshToken && done.Grant.SessionTokenExpires - TimeSpan.FromMinutes(1) > DateTimeOffset.UtcNow)
                return Task.FromResult(done.Grant);
            if (_renewing is { } running && running.Used == refreshToken) return running.Task.WaitAsync(cancel);
            var task = RenewAsync(refreshToken);
            _renewing = (refreshToken, task);
            return task.WaitAsync(cancel);
        }
    }

    private (string? Used, Task<SessionGrant> Task)? _renewing;
    private (string? Used, SessionGrant Grant)? _renewed;

    /// <summary>Told of every renewal with the refresh token it used up, so whoever keeps that token keeps the new one.</summary>
    internal Action<string?, SessionGrant>? Renewed { get; set; }

    private async Task<SessionGrant> RenewAsync(string? refreshToken)
    {
        await Task.Yield(); // out of the caller's lock
        try
        {
            // Not repeated once it may have reached the server: a repeat would be the used-up token coming back.
            // Nobody's cancel ends it either, since the server may rotate the token while nobody is left to hear it.
            var grant = (await SendAsync(HttpMethod.Post, Routes.Refresh, null, Body(new RefreshTokenRequest(refreshToken), Wire.RefreshTokenRequest),
                retry: false, Wire.SessionAnswer, CancellationToken.None)).ToGrant();
            lock (_sessionLock) _renewed = (refreshToken, grant);
            Remember(grant);
            Renewed?.Invoke(refreshToken, grant);
            return grant;
        }
        finally
        {
            lock (_sessionLock)
                if (_renewing is { } r && r.Used == refreshToken) _renewing = null;
        }
    }

    public async Task SignOutAsync(string? refreshToken, CancellationToken cancel)
    {
        await SendAsync<object>(HttpMethod.Post, Routes.SignOut, null, Body(new RefreshTokenRequest(refreshToken), Wire.RefreshTokenRequest),
            retry: true, null, cancel);
        bool changed;
        lock (_sessionLock)
        {
            changed = _sessionUid is not null && _refreshToken == refreshToken;
            if (changed) (_sessionToken, _refreshToken, _sessionUid) = (null, null, null);
        }
        if (changed) SessionChanged?.Invoke();
    }

    public async Task<CloudDocument?> GetDocumentAsync(string? sessionToken, string path, CancellationToken cancel) =>
        (await SendAsync(HttpMethod.Get, Routes.Document(path), sessionToken, null, retry: true, Wire.DocumentAnswer, cancel))
            .Document?.ToDocument(FromServer);

    public async Task<IReadOnlyList<CloudDocument>> QueryAsync(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters,
        CancellationToken cancel)
    {
        CloudPath.Collection(collection);
        var request = new QueryRequest(collection, filters.Select(FilterBody.Of).ToList());
        return (await SendAsync(HttpMethod.Post, Routes.Query, sessionToken, Body(request, Wire.QueryRequest), retry: true, Wire.DocumentsAnswer, cancel))
            .Documents.Select(d => d.ToDocument(FromServer)).ToList();
    }

    public Task SetDocumentAsync(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields, CancellationToken cancel) =>
        SendAsync<object>(HttpMethod.Put, Routes.Document(path), sessionToken,
            Body(new SetDocumentRequest(TaggedJson.OfFields(fields)), Wire.SetDocumentRequest), retry: true, null, cancel);

    public Task UpdateFieldAsync(string? sessionToken, string path, string field, object? value, CancellationToken cancel) =>
        SendAsync<object>(HttpMethod.Patch, Routes.Document(path), sessionToken,
            Body(new UpdateFieldRequest(field, TaggedJson.OfValue(value)), Wire.UpdateFieldRequest), retry: true, null, cancel);

    public async Task<object?> CallFunctionAsync(string? sessionToken, string name, object? data, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
            throw new CloudException(CloudErrorCode.NotFound, $"There is no function \"{name}\".");
        // A function is not repeated once the request may have reached the server (a claim must not run twice),
        // unless it carries a request id: the server answers a repeat of one with the first answer.
        var normalized = Values.Normalize(data, "data");
        bool repeatable = normalized is IReadOnlyDictionary<string, object?> map && map.GetValueOrDefault(FunctionAnswers.RequestId) is string;
        var request = new FunctionRequest(TaggedJson.OfValue(normalized));
        var answer = await SendAsync(HttpMethod.Post, Routes.Function(name), sessionToken, Body(request, Wire.FunctionRequest), retry: repeatable,
            Wire.FunctionAnswer, cancel);
        return answer.Result.ToValue("the function's result");
    }

    public async Task<string> IssueMessagingTokenAsync(CancellationToken cancel) =>
        (await SendAsync(HttpMethod.Post, Routes.MessagingToken, null, null, retry: true, Wire.MessagingTokenAnswer, cancel)).Token;

    private const string FromServer = "a document from the server";

    private static WireJsonContext Wire => WireJsonContext.Default;

    private static byte[] Body<TRequest>(TRequest request, JsonTypeInfo<TRequest> info) => JsonSerializer.SerializeToUtf8Bytes(request, info);

    // ---- one call ----

    private async Task<TAnswer> SendAsync<TAnswer>(HttpMethod method, string relative, string? token, byte[]? body, bool retry,
        JsonTypeInfo<TAnswer>? answer, CancellationToken cancel)
    {
        CheckUsable();
        byte[]? payload = body ?? (method == HttpMethod.Post ? "{}"u8.ToArray() : null);
        for (int attempt = 0; ; attempt++)
        {
            using var request = new HttpRequestMessage(method, relative);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (payload is not null)
            {
                request.Content = new ByteArrayContent(payload);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, cancel);
            }
            catch (HttpRequestException e)
            {
                // A connection that was never opened carried nothing, so any call may go again; otherwise only
                // calls that are safe to repeat do.
                bool neverSent = e.InnerException is SocketException || e.HttpRequestError == HttpRequestError.ConnectionError;
                if ((retry || neverSent) && attempt < Backoff.Length)
                {
                    await Task.Delay(Jitter(Backoff[attempt]), cancel);
                    continue;
                }
                throw new CloudException(CloudErrorCode.Unavailable, $"The cloud server {_base} cannot be reached ({e.Message}).", e);
            }
            catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
            {
                throw new CloudException(CloudErrorCode.DeadlineExceeded, $"The cloud server {_base} did not answer in time.", e);
            }
            using (response)
            {
                int status = (int)response.StatusCode;
                if (status == 429 && attempt < Backoff.Length)
                {
                    await Task.Delay(Jitter(response.Headers.RetryAfter?.Delta ?? Backoff[attempt]), cancel);
                    continue;
                }
                if (status is 502 or 503 && retry && attempt < Backoff.Length)
                {
                    // A load balancer with no server behind it yet, or a server still starting.
                    await Task.Delay(Jitter(Backoff[attempt]), cancel);
                    continue;
                }
                var text = await response.Content.ReadAsByteArrayAsync(cancel);
                if (status is < 200 or > 299)
                    throw HttpWire.Failure(status, response.Content.Headers.ContentType?.MediaType, text, $"The cloud server {_base} answered HTTP {status}.");
                if (answer is null) return default!;
                try
                {
                    return JsonSerializer.Deserialize(text, answer) ?? throw new JsonException("The answer is null.");
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    throw new CloudException(CloudErrorCode.Internal, $"The cloud server {_base} answered {relative} with something this client cannot read.", e);
                }
            }
        }
    }

    private static TimeSpan Jitter(TimeSpan delay) =>
        delay + TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)Math.Max(1, delay.TotalMilliseconds / 2)));

    // ---- the session the change stream speaks for ----

    private void Remember(SessionGrant grant)
    {
        bool changed;
        lock (_sessionLock)
        {
            changed = _sessionUid != grant.Uid;
            (_sessionToken, _refreshToken, _sessionUid) = (grant.SessionToken, grant.RefreshToken, grant.Uid);
        }
        if (changed) SessionChanged?.Invoke();
    }

    private (string? Token, string? Refresh) Session()
    {
        lock (_sessionLock) return (_sessionToken, _refreshToken);
    }

    // ---- the change stream ----

    public Task<IDisposable> SubscribeChangesAsync(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var stream = new ChangeStream(this, afterSequence, onChanges);
        stream.Start();
        return Task.FromResult<IDisposable>(stream);
    }

    /// <summary>
    /// One subscription: a loop that holds a stream open, reports each batch in order, and after any break waits a
    /// growing while (up to a few seconds) and reconnects from the last sequence it reported. After each connect it
    /// reports an empty batch, so the client can look again at whatever it could not read while the line was down.
    /// </summary>
    private sealed class ChangeStream(HttpTransport owner, long after, Action<IReadOnlyList<DocumentChange>> onChanges) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private CancellationTokenSource? _connection;
        private long _last = after;

        public void Start()
        {
            owner.SessionChanged += Reconnect;
            // The loop's first await is the connect, so the caller goes on at once.
            _ = RunAsync();
        }

        /// <summary>The user changed: the stream must speak for the new one, so it starts again from where it stands.</summary>
        private void Reconnect()
        {
            try
            {
                Volatile.Read(ref _connection)?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // That connection has just ended on its own.
            }
        }

        private async Task RunAsync()
        {
            var delay = TimeSpan.FromMilliseconds(100);
            while (!_stop.IsCancellationRequested)
            {
                bool connected = false;
                using var connection = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                Volatile.Write(ref _connection, connection);
                try
                {
                    connected = await Follow(connection.Token);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or CloudException or JsonException)
                {
                    // The line broke, the server went away, or the user changed: go round again.
                }
                if (_stop.IsCancellationRequested) return;
                if (connected) delay = TimeSpan.FromMilliseconds(100);
                else delay = TimeSpan.FromMilliseconds(Math.Min(MaxStreamBackoff.TotalMilliseconds, delay.TotalMilliseconds * 2));
                try
                {
                    await Task.Delay(Jitter(delay), _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }

        /// <summary>Holds one stream open until it ends; true when it got as far as the server's first event.</summary>
        private async Task<bool> Follow(CancellationToken cancel)
        {
            var (token, refresh) = owner.Session();
            if (token is null)
            {
                // The server streams to signed-in players only; the stream opens once someone signs in.
                try
                {
                    await Task.Delay(Timeout.Infinite, cancel);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                }
                return true;
            }
            using var response = await Open(token, cancel);
            if (response.StatusCode == HttpStatusCode.Unauthorized && refresh is not null)
            {
                // The session token ran out while nothing else was asking: renew it for the stream's own sake.
                try
                {
                    await owner.RefreshAsync(refresh, cancel);
                }
                catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated)
                {
                    lock (owner._sessionLock)
                        if (owner._refreshToken == refresh) (owner._sessionToken, owner._refreshToken, owner._sessionUid) = (null, null, null);
                }
                return false;
            }
            if (!response.IsSuccessStatusCode) return false;
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            using var reader = new StreamReader(body, Encoding.UTF8);
            bool connected = false;
            string? eventName = null;
            var data = new StringBuilder();
            while (await reader.ReadLineAsync(cancel) is { } line)
            {
                if (line.Length == 0)
                {
                    if (data.Length > 0 || eventName is not null)
                    {
                        if (eventName == ChangeStreamEvents.Expired) return true;
                        if (Dispatch(eventName, data.ToString()) && !connected)
                        {
                            connected = true;
                            onChanges([]);
                        }
                    }
                    eventName = null;
                    data.Clear();
                    continue;
                }
                if (line[0] == ':') continue;
                if (line.StartsWith("event:", StringComparison.Ordinal)) eventName = line[6..].Trim();
                else if (line.StartsWith("data:", StringComparison.Ordinal)) data.Append(line[5..].TrimStart());
            }
            return connected;
        }

        private Task<HttpResponseMessage> Open(string? token, CancellationToken cancel)
        {
            long after = Interlocked.Read(ref _last);
            var request = new HttpRequestMessage(HttpMethod.Get,
                Routes.Changes + "?" + ChangeStreamEvents.After + "=" + after.ToString(System.Globalization.CultureInfo.InvariantCulture));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(ChangeStreamEvents.MediaType));
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return owner._streamHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        }

        /// <summary>Handles one event; true for the ones that show the stream is live.</summary>
        private bool Dispatch(string? eventName, string data)
        {
            if (eventName == ChangeStreamEvents.Position)
            {
                long seq = Read(data, WireJsonContext.Default.StreamPosition).Seq;
                // Starting "from now": now is where the server stands. Resuming: we already know where we are.
                if (Interlocked.Read(ref _last) < 0) Interlocked.Exchange(ref _last, seq);
                return true;
            }
            if (eventName is not null) return false;
            var changes = Read(data, WireJsonContext.Default.ChangeBatch);
            var batch = new List<DocumentChange>();
            long newest = Interlocked.Read(ref _last);
            foreach (var c in changes.Changes)
            {
                if (c.Seq <= newest) continue;
                batch.Add(new DocumentChange(c.Seq, c.Path, c.Parent));
            }
            if (batch.Count > 0) onChanges(batch);
            // The stream moves the sequence on past what this user may not see, too; resuming starts after it.
            if (changes.Seq is { } upTo) newest = Math.Max(newest, upTo);
            if (batch.Count > 0) newest = Math.Max(newest, batch[^1].Sequence);
            Interlocked.Exchange(ref _last, newest);
            return true;
        }

        private static T Read<T>(string data, JsonTypeInfo<T> info) where T : class =>
            JsonSerializer.Deserialize(data, info) ?? throw new JsonException("An event without data.");

        public void Dispose()
        {
            owner.SessionChanged -= Reconnect;
            _stop.Cancel();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _http.Dispose();
        _streamHttp.Dispose();
    }
}
