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
/// Everything the client asks of a backend, whether it runs in this process or behind a network. Every call is
/// asynchronous and stops waiting when its token is cancelled; failures are <see cref="CloudException"/>s with the
/// cloud's codes, and a backend that cannot be used at all says so with a <see cref="CloudStoreException"/>.
/// </summary>
public interface ICloudTransport : IDisposable
{
    /// <summary>Makes the backend ready (opening or reaching it); called before any other call and safe to repeat.</summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>Signs an ID token of the local identity provider, the desktop's stand-in for the Google sign-in.</summary>
    Task<string> IssueLocalGoogleIdTokenAsync(IdentityAccount account, CancellationToken cancel);

    /// <summary>
    /// Exchanges an ID token for a session. <paramref name="nonce"/> is the one the game sent the provider with the
    /// authorization request (null for the local identity provider's tokens, which are issued without one).
    /// </summary>
    Task<SessionGrant> SignInAsync(string? idToken, string? nonce, CancellationToken cancel);
    Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel);

    /// <summary>Ends the session the refresh token belongs to; an unknown token is ignored.</summary>
    Task SignOutAsync(string? refreshToken, CancellationToken cancel);

    Task<CloudDocument?> GetDocumentAsync(string? sessionToken, string path, CancellationToken cancel);
    Task<IReadOnlyList<CloudDocument>> QueryAsync(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters, CancellationToken cancel);
    Task SetDocumentAsync(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields, CancellationToken cancel);
    Task UpdateFieldAsync(string? sessionToken, string path, string field, object? value, CancellationToken cancel);
    Task<object?> CallFunctionAsync(string? sessionToken, string name, object? data, CancellationToken cancel);

    /// <summary>A new push registration token for this device, as a push service hands them out.</summary>
    Task<string> IssueMessagingTokenAsync(CancellationToken cancel);

    /// <summary>
    /// Reports (off the main thread, in order) every change committed after <paramref name="afterSequence"/>; a
    /// negative value starts from now. Disposing the subscription stops it.
    /// </summary>
    Task<IDisposable> SubscribeChangesAsync(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges, CancellationToken cancel);
}
