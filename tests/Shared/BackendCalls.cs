/*
 * Supplies CancellationToken.None to the backend's client calls, so that tests can leave it out.
 * Each extension shares its name with an instance method that also takes a token, and forwards its
 * arguments to that method unchanged. The task is handed back as it is, so the caller must await
 * it to see the result or the failure.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Tests.Shared;

/// <summary>
/// The backend's client calls without a cancellation token, for tests and the tools' own checks: the backend asks every
/// caller for one, and a test has nothing to cancel by.
/// </summary>
internal static class BackendCalls
{
    /// <summary>
    /// This does not call itself: with the token added, the arguments fit the backend's instance
    /// method. Should that method ever get a default for its token, callers would bind to it
    /// directly, as instance methods win over extensions.
    /// </summary>
    public static Task<string> IssueGoogleIdTokenAsync(this CloudBackend backend, IdentityAccount account) =>
        backend.IssueGoogleIdTokenAsync(account, CancellationToken.None);

    public static Task<string> IssueIdTokenForAsync(this CloudBackend backend, IdentityAccount account, string audience) =>
        backend.IssueIdTokenForAsync(account, audience, CancellationToken.None);

    /// <summary>
    /// The token may be null here and in the calls below, so tests can try a missing one; the
    /// backend decides what comes of it.
    /// </summary>
    public static Task<SessionGrant> SignInAsync(this CloudBackend backend, string? idToken) => backend.SignInAsync(idToken, CancellationToken.None);
    public static Task<SessionGrant> RefreshAsync(this CloudBackend backend, string? refreshToken) => backend.RefreshAsync(refreshToken, CancellationToken.None);
    public static Task SignOutAsync(this CloudBackend backend, string? refreshToken) => backend.SignOutAsync(refreshToken, CancellationToken.None);

    public static Task<StoredDocument?> GetDocumentAsync(this CloudBackend backend, string? sessionToken, string path) =>
        backend.GetDocumentAsync(sessionToken, path, CancellationToken.None);

    public static Task<List<StoredDocument>> RunQueryAsync(this CloudBackend backend, string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters) =>
        backend.RunQueryAsync(sessionToken, collection, filters, CancellationToken.None);

    public static Task SetDocumentAsync(this CloudBackend backend, string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields) =>
        backend.SetDocumentAsync(sessionToken, path, fields, CancellationToken.None);

    public static Task UpdateFieldAsync(this CloudBackend backend, string? sessionToken, string path, string field, object? value) =>
        backend.UpdateFieldAsync(sessionToken, path, field, value, CancellationToken.None);

    public static Task<object?> CallFunctionAsync(this CloudBackend backend, string? sessionToken, string name, object? data) =>
        backend.CallFunctionAsync(sessionToken, name, data, CancellationToken.None);
}
