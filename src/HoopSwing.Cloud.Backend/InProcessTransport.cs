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
    private readonly object _lock = new();
    private CloudBackend? _backend;
    private readonly bool _owned;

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

    public void Open() => Backend();

    private CloudBackend Backend()
    {
        var backend = Volatile.Read(ref _backend);
        if (backend is not null) return backend;
        lock (_lock)
        {
            if (_backend is not null) return _backend;
            try
            {
                _backend = CloudBackend.Open(_cloudFolder!, _options, _time);
                return _backend;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever stops the backend opening is said in the store's words, so the boot screen can show it.
                throw new CloudStoreException(CloudErrorCode.PermissionDenied,
                    $"The cloud folder {Path.GetFullPath(_cloudFolder!)} cannot be used ({e.Message}).", e);
            }
        }
    }

    public string IssueLocalGoogleIdToken(IdentityAccount account) => Backend().IssueGoogleIdToken(account);
    public SessionGrant SignIn(string? idToken) => Backend().SignIn(idToken);
    public SessionGrant Refresh(string? refreshToken) => Backend().Refresh(refreshToken);
    public void SignOut(string? refreshToken) => Backend().SignOut(refreshToken);

    public CloudDocument? GetDocument(string? sessionToken, string path) =>
        Backend().GetDocument(sessionToken, path) is { } doc ? new CloudDocument(doc.Path, doc.Fields) : null;

    public IReadOnlyList<CloudDocument> Query(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters) =>
        Backend().RunQuery(sessionToken, collection, filters).ConvertAll(d => new CloudDocument(d.Path, d.Fields));

    public void SetDocument(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields) =>
        Backend().SetDocument(sessionToken, path, fields);

    public void UpdateField(string? sessionToken, string path, string field, object? value) =>
        Backend().UpdateField(sessionToken, path, field, value);

    public object? CallFunction(string? sessionToken, string name, object? data) => Backend().CallFunction(sessionToken, name, data);

    /// <summary>There is no push service on the desktop: a token is a random one of our own making, never sent anywhere.</summary>
    public string IssueMessagingToken() => "hs1:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    public IDisposable SubscribeChanges(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges) =>
        Backend().SubscribeChanges(afterSequence, onChanges);

    public void Dispose()
    {
        if (!_owned) return;
        lock (_lock)
        {
            _backend?.Dispose();
            _backend = null;
        }
    }
}
