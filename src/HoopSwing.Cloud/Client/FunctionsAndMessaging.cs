namespace HoopSwing.Cloud;

/// <summary>Callable server functions.</summary>
public sealed class CloudFunctions
{
    private readonly CloudClient _client;
    internal CloudFunctions(CloudClient client) => _client = client;

    public HttpsCallableReference GetHttpsCallable(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A function needs a name.", nameof(name));
        return new HttpsCallableReference(_client, name);
    }
}

public sealed class HttpsCallableReference
{
    private readonly CloudClient _client;

    internal HttpsCallableReference(CloudClient client, string name)
    {
        _client = client;
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Calls the function as the signed-in user with a JSON-like payload (maps, lists, text, numbers, bools, null).
    /// Fails with a <see cref="CloudException"/> carrying the error code; answers arrive on the main thread.
    /// </summary>
    public Task<HttpsCallableResult> CallAsync(object? data = null)
    {
        var payload = Values.Normalize(data, Name + " payload");
        return _client.Run(async () =>
        {
            var transport = await _client.TransportAsync();
            var result = await transport.CallFunctionAsync(await _client.Auth.SessionTokenAsync(), Name, payload, _client.Closing);
            return new HttpsCallableResult(Values.Clone(result));
        });
    }
}

public sealed class HttpsCallableResult
{
    internal HttpsCallableResult(object? data) => Data = data;

    /// <summary>The answer: null, bool, long, double, string, a Dictionary&lt;string, object?&gt; or a List&lt;object?&gt;.</summary>
    public object? Data { get; }

    public override string ToString() => Values.Describe(Data);
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>
/// Push messaging on the desktop: there is no push service, so the registration token is one we make per device
/// profile and keep in its folder. The game stores it in the profile like any other push token. A refresh is asked
/// for by dropping <see cref="RefreshRequestFileName"/> into the device folder (the operator tool does): a running
/// game notices it within a quarter of a second while anyone listens for new tokens, and a game that is not running
/// makes the new token at its next fetch.
/// </summary>
public sealed class CloudMessaging : IDisposable
{
    public const string TokenFileName = "push-token";
    public const string RefreshRequestFileName = "push-token.refresh";
    private const string TokenPrefix = "hs1:";
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(250);

    private readonly CloudClient _client;
    private readonly string _tokenFile;
    private readonly string _refreshFile;
    private readonly object _lock = new();
    // The token file is read and replaced by one caller at a time; making a token may wait on the push service.
    private readonly SemaphoreSlim _tokenGate = new(1, 1);
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private Timer? _watch;
    private bool _disposed;

    internal CloudMessaging(CloudClient client, string tokenFile)
    {
        _client = client;
        _tokenFile = tokenFile;
        _refreshFile = Path.Combine(Path.GetDirectoryName(tokenFile) ?? ".", RefreshRequestFileName);
    }

    /// <summary>
    /// Whether this device may show notifications; asked at every permission request. The desktop shows them
    /// without asking, so the default grants it; a setting of the host can take it away.
    /// </summary>
    public Func<bool> NotificationsAllowed { get; set; } = static () => true;

    /// <summary>
    /// Raised on the main thread when this device gets a new token: the first one made, and each refresh. The
    /// refresh request is watched for only while someone is subscribed.
    /// </summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            lock (_lock)
            {
                _tokenReceived += value;
                if (_disposed) return;
                _watch ??= new Timer(_ => _ = CheckRefreshRequestAsync(), null, WatchInterval, WatchInterval);
            }
        }
        remove
        {
            lock (_lock)
            {
                _tokenReceived -= value;
                if (_tokenReceived is null)
                {
                    _watch?.Dispose();
                    _watch = null;
                }
            }
        }
    }

    /// <summary>Granted unless <see cref="NotificationsAllowed"/> says no, which fails the request as a refusal does.</summary>
    public Task<bool> RequestPermissionAsync() => _client.Run(() =>
        NotificationsAllowed()
            ? Task.FromResult(true)
            : throw new CloudException(CloudErrorCode.PermissionDenied, "Notifications are switched off for this device in the game's settings."));

    /// <summary>
    /// This device's token; made on first use (and announced through <see cref="TokenReceived"/>). Making one needs
    /// the push service, as a real one would; the token already made is answered without it.
    /// </summary>
    public Task<string> GetTokenAsync() => _client.Run(async () =>
    {
        string token;
        bool fresh;
        await _tokenGate.WaitAsync(_client.Closing);
        try
        {
            // A refresh asked for while the game was not running takes effect now.
            bool refresh = File.Exists(_refreshFile);
            token = refresh ? "" : ReadToken() ?? "";
            fresh = token.Length == 0;
            if (fresh) token = await WriteNewTokenAsync();
            if (refresh) DeleteRequest();
        }
        finally
        {
            _tokenGate.Release();
        }
        if (fresh) Announce(token);
        return token;
    });

    /// <summary>Drops the token; the next fetch makes a new one.</summary>
    public Task DeleteTokenAsync() => _client.Run(async () =>
    {
        await _tokenGate.WaitAsync(_client.Closing);
        try
        {
            File.Delete(_tokenFile);
        }
        finally
        {
            _tokenGate.Release();
        }
        return true;
    });

    /// <summary>Asks the device profile in <paramref name="deviceFolder"/> for a new push token, from any process.</summary>
    public static void RequestRefresh(string deviceFolder)
    {
        var path = Path.Combine(deviceFolder, RefreshRequestFileName);
        File.WriteAllText(path, DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task CheckRefreshRequestAsync()
    {
        string token;
        // A look still under way when the next tick comes is not queued behind: that tick is skipped.
        lock (_lock)
            if (_disposed) return;
        try
        {
            if (!await _tokenGate.WaitAsync(0)) return;
        }
        catch (ObjectDisposedException)
        {
            // The client closed between the tick and the look.
            return;
        }
        try
        {
            lock (_lock)
                if (_tokenReceived is null) return;
            if (!File.Exists(_refreshFile)) return;
            token = await WriteNewTokenAsync();
            DeleteRequest();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CloudException or ObjectDisposedException)
        {
            // The request stays where it is and is tried again at the next look.
            System.Diagnostics.Trace.TraceWarning($"The push token could not be renewed in {_tokenFile} ({e.Message}); trying again shortly.");
            return;
        }
        finally
        {
            _tokenGate.Release();
        }
        Announce(token);
    }

    /// <summary>Stops watching for refresh requests; the client's own disposal calls it.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _watch?.Dispose();
            _watch = null;
        }
        _tokenGate.Dispose();
    }

    private void Announce(string token) => _client.Post(() => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));

    private async Task<string> WriteNewTokenAsync()
    {
        var token = await _client.TransportForTokens.IssueMessagingTokenAsync(_client.Closing);
        if (!token.StartsWith(TokenPrefix, StringComparison.Ordinal))
            throw new CloudException(CloudErrorCode.Internal, "The push service answered a token this device cannot keep.");
        var tmp = _tokenFile + ".tmp";
        File.WriteAllText(tmp, token);
        File.Move(tmp, _tokenFile, overwrite: true);
        return token;
    }

    private void DeleteRequest()
    {
        try
        {
            File.Delete(_refreshFile);
        }
        catch (IOException)
        {
            // Left behind it only renews the token once more, which is harmless.
        }
    }

    private string? ReadToken()
    {
        try
        {
            if (!File.Exists(_tokenFile)) return null;
            var text = File.ReadAllText(_tokenFile).Trim();
            if (text.StartsWith(TokenPrefix, StringComparison.Ordinal)) return text;
            // Not ours: kept aside for whoever wants to look, and a new token is made in its place.
            var aside = _tokenFile + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_tokenFile, aside, overwrite: true);
            System.Diagnostics.Trace.TraceWarning($"The push token file {_tokenFile} does not hold a token; it was moved to {aside} and a new token is made.");
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
