using HoopSwing.Cloud;

namespace HoopSwing.Tests.Shared;

/// <summary>
/// Faults a transport meets, shared by every <see cref="FaultyTransport"/> made with it and read on every call, so
/// a test can change them while the game runs.
/// </summary>
public sealed class CloudFaults
{
    private volatile bool _offline;

    /// <summary>
    /// The backend cannot be reached: every call fails as unavailable (opening and following the change feed still
    /// work, as a stream that waits to reconnect does). Coming back, each feed says so with an empty batch, as a
    /// reconnected stream does.
    /// </summary>
    public bool Offline
    {
        get => _offline;
        set
        {
            bool cameBack = _offline && !value;
            _offline = value;
            if (cameBack) CameBack?.Invoke();
        }
    }

    /// <summary>Added before every call reaches the backend.</summary>
    public int LatencyMilliseconds { get; set; }

    /// <summary>Functions, by name, that answer with an internal error.</summary>
    public List<string> FailingFunctions { get; } = [];

    /// <summary>Functions, by name, that never answer (until the client closes).</summary>
    public List<string> HangingFunctions { get; } = [];

    /// <summary>
    /// Functions, by name, whose next call runs on the backend and then loses its answer on the way back (a server
    /// killed after its commit); each name is taken off the list by the call it faults.
    /// </summary>
    public List<string> LoseNextAnswerOf { get; } = [];

    /// <summary>Run before each document write reaches the backend (another client's write landing just before it).</summary>
    public Action<string>? BeforeSetDocument { get; set; }

    /// <summary>Documents and collections, by path, whose reads fail with an internal error (a listener on one ends).</summary>
    public List<string> FailingReadPaths { get; } = [];

    /// <summary>The nonce each sign-in carried to the backend, in order (null for a token issued without one).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string?> SignInNonces { get; } = new();

    /// <summary>
    /// Whether the nonce goes on to the backend. The embedded backend issues its tokens without one, so a test where
    /// it stands in for a server signing in with an outside provider's token records the nonce here and keeps it.
    /// </summary>
    public bool SignInNonceReachesBackend { get; set; } = true;

    internal event Action? CameBack;
}

/// <summary>A transport with <see cref="CloudFaults"/> put in front of the one the game would use.</summary>
public sealed class FaultyTransport(ICloudTransport inner, CloudFaults faults) : ICloudTransport
{
    public CloudFaults Faults => faults;

    private async Task BeforeCall(CancellationToken cancel)
    {
        int latency = faults.LatencyMilliseconds;
        if (latency > 0) await Task.Delay(latency, cancel);
        if (faults.Offline) throw new CloudException(CloudErrorCode.Unavailable, "The cloud cannot be reached (offline).");
    }

    private async Task BeforeRead(string path, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        if (faults.FailingReadPaths.Contains(path))
            throw new CloudException(CloudErrorCode.Internal, "Read failure injected for " + path + ".");
    }

    public Task OpenAsync(CancellationToken cancel) => inner.OpenAsync(cancel);

    public async Task<string> IssueLocalGoogleIdTokenAsync(IdentityAccount account, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        return await inner.IssueLocalGoogleIdTokenAsync(account, cancel);
    }

    public async Task<SessionGrant> SignInAsync(string? idToken, string? nonce, CancellationToken cancel)
    {
        faults.SignInNonces.Enqueue(nonce);
        await BeforeCall(cancel);
        return await inner.SignInAsync(idToken, faults.SignInNonceReachesBackend ? nonce : null, cancel);
    }

    public async Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        return await inner.RefreshAsync(refreshToken, cancel);
    }

    public async Task SignOutAsync(string? refreshToken, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        await inner.SignOutAsync(refreshToken, cancel);
    }

    public async Task<CloudDocument?> GetDocumentAsync(string? sessionToken, string path, CancellationToken cancel)
    {
        await BeforeRead(path, cancel);
        return await inner.GetDocumentAsync(sessionToken, path, cancel);
    }

    public async Task<IReadOnlyList<CloudDocument>> QueryAsync(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters,
        CancellationToken cancel)
    {
        await BeforeRead(collection, cancel);
        return await inner.QueryAsync(sessionToken, collection, filters, cancel);
    }

    public async Task SetDocumentAsync(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        faults.BeforeSetDocument?.Invoke(path);
        await inner.SetDocumentAsync(sessionToken, path, fields, cancel);
    }

    public async Task UpdateFieldAsync(string? sessionToken, string path, string field, object? value, CancellationToken cancel)
    {
        await BeforeCall(cancel);
        await inner.UpdateFieldAsync(sessionToken, path, field, value, cancel);
    }

    public async Task<object?> CallFunctionAsync(string? sessionToken, string name, object? data, CancellationToken cancel)
    {
        bool hangs = faults.HangingFunctions.Contains(name), fails = faults.FailingFunctions.Contains(name);
        // Like a server that took the call and went quiet: it ends only when the caller stops waiting.
        if (hangs) await Task.Delay(Timeout.Infinite, cancel);
        await BeforeCall(cancel);
        if (fails) throw new CloudException(CloudErrorCode.Internal, $"The function \"{name}\" failed (injected failure).");
        bool loses;
        lock (faults.LoseNextAnswerOf) loses = faults.LoseNextAnswerOf.Remove(name);
        var answer = await inner.CallFunctionAsync(sessionToken, name, data, cancel);
        if (loses) throw new CloudException(CloudErrorCode.Unavailable, $"The answer of \"{name}\" was lost on the way (injected).");
        return answer;
    }

    public async Task<string> IssueMessagingTokenAsync(CancellationToken cancel)
    {
        await BeforeCall(cancel);
        return await inner.IssueMessagingTokenAsync(cancel);
    }

    public async Task<IDisposable> SubscribeChangesAsync(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges, CancellationToken cancel)
    {
        var subscription = await inner.SubscribeChangesAsync(afterSequence, onChanges, cancel);
        void Reconnected() => onChanges([]);
        faults.CameBack += Reconnected;
        return new Unsubscribe(() =>
        {
            faults.CameBack -= Reconnected;
            subscription.Dispose();
        });
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Dispose() => inner.Dispose();
}
