namespace HoopSwing.Cloud;

/// <summary>An account as the local identity provider knows it (the desktop's stand-in for a Google account).</summary>
public sealed record IdentityAccount(string Email, string DisplayName, string PhotoUrl);

/// <summary>What the client keeps after signing in: the user, a short-lived session token and the refresh token.</summary>
public sealed record SessionGrant(
    string Uid, string Email, string DisplayName, string PhotoUrl,
    string SessionToken, DateTimeOffset SessionTokenExpires, string RefreshToken);

/// <summary>A document as a backend answers it: its full path and its fields as the cloud's own values.</summary>
public sealed record CloudDocument(string Path, Dictionary<string, object?> Fields)
{
    public string Id => CloudPath.IdOf(Path);
}

public enum FilterOp { Equal, NotEqual }

/// <summary>One filter of a query; the value is already one of the cloud's own value types.</summary>
public sealed record QueryFilter(string Field, FilterOp Op, object? Value);

/// <summary>A document that changed, as the change feed reports it, with the feed's sequence number of the commit.</summary>
public readonly record struct DocumentChange(long Sequence, string Path, string Parent);

/// <summary>
/// Everything the client asks of a backend, whether it runs in this process or behind a network. Calls block
/// (the client runs them off the main thread); failures are <see cref="CloudException"/>s with the cloud's codes,
/// and a backend that cannot be used at all says so with a <see cref="CloudStoreException"/>.
/// </summary>
public interface ICloudTransport : IDisposable
{
    /// <summary>Makes the backend ready (opening or reaching it); called before any other call and safe to repeat.</summary>
    void Open();

    /// <summary>Signs an ID token of the local identity provider, the desktop's stand-in for the Google sign-in.</summary>
    string IssueLocalGoogleIdToken(IdentityAccount account);

    SessionGrant SignIn(string? idToken);
    SessionGrant Refresh(string? refreshToken);

    /// <summary>Ends the session the refresh token belongs to; an unknown token is ignored.</summary>
    void SignOut(string? refreshToken);

    CloudDocument? GetDocument(string? sessionToken, string path);
    IReadOnlyList<CloudDocument> Query(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters);
    void SetDocument(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields);
    void UpdateField(string? sessionToken, string path, string field, object? value);
    object? CallFunction(string? sessionToken, string name, object? data);

    /// <summary>A new push registration token for this device, as a push service hands them out.</summary>
    string IssueMessagingToken();

    /// <summary>
    /// Reports (off the main thread, in order) every change committed after <paramref name="afterSequence"/>; a
    /// negative value starts from now. Disposing the subscription stops it.
    /// </summary>
    IDisposable SubscribeChanges(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges);
}
