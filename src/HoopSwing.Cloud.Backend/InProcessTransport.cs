using System.Security.Cryptography;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The client's calls answered by a backend in this process: either one the transport opens itself on a cloud
/// folder (and closes with itself), or one already open that several clients share.
/// </summary>
public sealed class InProcessTransport : ICloudTransport
{
    private readonly string? _cloudFolder;
    private readonly CloudOptions _options;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _opening = new(1, 1);
    private CloudBackend? _backend;
    private readonly bool _owned;
    private bool _disposed;

    /// <summary>A transport that opens the embedded backend in <paramref name="cloudFolder"/> on first use.</summary>
    public InProcessTransport(string cloudFolder, CloudOptions options, TimeProvider? time = null)
    {
        _cloudFolder = cloudFolder;
        _options = options;
        _time = time ?? TimeProvider.System;
        _owned = true;
    }

    /// <summary>A transport over a backend the caller owns and disposes.</summary>
    public InProcessTransport(CloudBackend backend)
    {
        _backend = backend;
        _options = backend.Options;
        _time = TimeProvider.System;
    }

    public async Task OpenAsync(CancellationToken cancel) => await BackendAsync(cancel);

    private ValueTask<CloudBackend> BackendAsync(CancellationToken cancel)
    {
        var backend = Volatile.Read(ref _backend);
        return backend is not null ? ValueTask.FromResult(backend) : new ValueTask<CloudBackend>(OpenBackendAsync(cancel));
    }

    private async Task<CloudBackend> OpenBackendAsync(CancellationToken cancel)
    {
        await _opening.WaitAsync(cancel);
        try
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed), this);
            if (_backend is not null) return _backend;
            try
            {
                var backend = await CloudBackend.OpenAsync(_cloudFolder!, _options, _time, cancel: cancel);
                Volatile.Write(ref _backend, backend);
                if (Volatile.Read(ref _disposed) && Interlocked.Exchange(ref _backend, null) is { } late)
                {
                    late.Dispose();
                    throw new ObjectDisposedException(nameof(InProcessTransport));
                }
                return backend;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever stops the backend opening is said in the store's words, so the boot screen can show it.
                throw new CloudStoreException(CloudErrorCode.PermissionDenied,
                    $"The cloud folder {Path.GetFullPath(_cloudFolder!)} cannot be used ({e.Message}).", e);
            }
        }
        finally
        {
            _opening.Release();
        }
    }

    public async Task<string> IssueLocalGoogleIdTokenAsync(IdentityAccount account, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).IssueGoogleIdTokenAsync(account, cancel);

    public async Task<SessionGrant> SignInAsync(string? idToken, string? nonce, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).SignInAsync(idToken, nonce, cancel);

    public async Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).RefreshAsync(refreshToken, cancel);

    public async Task SignOutAsync(string? refreshToken, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).SignOutAsync(refreshToken, cancel);

    public async Task<CloudDocument?> GetDocumentAsync(string? sessionToken, string path, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).GetDocumentAsync(sessionToken, path, cancel) is { } doc ? new CloudDocument(doc.Path, doc.Fields) : null;

    public async Task<IReadOnlyList<CloudDocument>> QueryAsync(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters,
        CancellationToken cancel) =>
        (await (await BackendAsync(cancel)).RunQueryAsync(sessionToken, collection, filters, cancel)).ConvertAll(d => new CloudDocument(d.Path, d.Fields));

    public async Task SetDocumentAsync(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).SetDocumentAsync(sessionToken, path, fields, cancel);

    public async Task UpdateFieldAsync(string? sessionToken, string path, string field, object? value, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).UpdateFieldAsync(sessionToken, path, field, value, cancel);

    public async Task<object?> CallFunctionAsync(string? sessionToken, string name, object? data, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).CallFunctionAsync(sessionToken, name, data, cancel);

    /// <summary>There is no push service on the desktop: a token is a random one of our own making, never sent anywhere.</summary>
    public Task<string> IssueMessagingTokenAsync(CancellationToken cancel) =>
        Task.FromResult("hs1:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant());

    public async Task<IDisposable> SubscribeChangesAsync(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges, CancellationToken cancel) =>
        await (await BackendAsync(cancel)).SubscribeChangesAsync(afterSequence, onChanges, cancel);

    public void Dispose()
    {
        if (!_owned) return;
        // An open under way when this runs sees the flag once it has opened, and closes what it opened itself.
        Volatile.Write(ref _disposed, true);
        Interlocked.Exchange(ref _backend, null)?.Dispose();
    }
}
