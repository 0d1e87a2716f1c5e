using System.Security.Cryptography;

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
        var faults = _client.Faults;
        if (faults.HangingFunctions.Contains(Name))
        {
            // Never answers, like a server that took the call and went quiet.
            return new TaskCompletionSource<HttpsCallableResult>().Task;
        }
        return _client.RunNetwork(() =>
        {
            if (_client.Faults.FailingFunctions.Contains(Name))
                throw new CloudException(CloudErrorCode.Internal, $"The function \"{Name}\" failed (injected failure).");
            var result = _client.Backend().CallFunction(_client.Auth.SessionToken(), Name, payload);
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
/// profile and keep in its folder. The game stores it in the profile like any other push token.
/// </summary>
public sealed class CloudMessaging
{
    private readonly CloudClient _client;
    private readonly string _tokenFile;
    private readonly object _lock = new();

    internal CloudMessaging(CloudClient client, string tokenFile)
    {
        _client = client;
        _tokenFile = tokenFile;
    }

    /// <summary>Raised on the main thread when this device gets a new token.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>The desktop shows notifications without asking, so the request is granted.</summary>
    public Task<bool> RequestPermissionAsync() => _client.RunLocal(() => true);

    /// <summary>This device's token; made on first use (and announced through <see cref="TokenReceived"/>). Needs the server, as a real push service would.</summary>
    public Task<string> GetTokenAsync() => _client.RunNetwork(() =>
    {
        string token;
        bool fresh = false;
        lock (_lock)
        {
            token = ReadToken() ?? "";
            if (token.Length == 0)
            {
                token = "hs1:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
                var tmp = _tokenFile + ".tmp";
                File.WriteAllText(tmp, token);
                File.Move(tmp, _tokenFile, overwrite: true);
                fresh = true;
            }
        }
        if (fresh) _client.Post(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
        return token;
    });

    /// <summary>Drops the token; the next fetch makes a new one.</summary>
    public Task DeleteTokenAsync() => _client.RunLocal(() =>
    {
        lock (_lock) File.Delete(_tokenFile);
        return true;
    });

    private string? ReadToken()
    {
        try
        {
            if (!File.Exists(_tokenFile)) return null;
            var text = File.ReadAllText(_tokenFile).Trim();
            return text.StartsWith("hs1:", StringComparison.Ordinal) ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
