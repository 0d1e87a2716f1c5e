using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Tests.Shared;

/// <summary>The backend's client calls as one-line statements for tests, waited for as <see cref="AdminCalls"/> are.</summary>
internal static class BackendCalls
{
    public static SessionGrant SignIn(this CloudBackend backend, string? idToken) => AdminCalls.Wait(() => backend.SignInAsync(idToken, CancellationToken.None));
    public static SessionGrant Refresh(this CloudBackend backend, string? refreshToken) => AdminCalls.Wait(() => backend.RefreshAsync(refreshToken, CancellationToken.None));
    public static void SignOut(this CloudBackend backend, string? refreshToken) => AdminCalls.Wait(() => backend.SignOutAsync(refreshToken, CancellationToken.None));

    public static string IssueIdTokenFor(this CloudBackend backend, IdentityAccount account, string audience) =>
        AdminCalls.Wait(() => backend.IssueIdTokenForAsync(account, audience, CancellationToken.None));

    public static StoredDocument? GetDocument(this CloudBackend backend, string? sessionToken, string path) =>
        AdminCalls.Wait(() => backend.GetDocumentAsync(sessionToken, path, CancellationToken.None));

    public static List<StoredDocument> RunQuery(this CloudBackend backend, string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters) =>
        AdminCalls.Wait(() => backend.RunQueryAsync(sessionToken, collection, filters, CancellationToken.None));

    public static void SetDocument(this CloudBackend backend, string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields) =>
        AdminCalls.Wait(() => backend.SetDocumentAsync(sessionToken, path, fields, CancellationToken.None));

    public static void UpdateField(this CloudBackend backend, string? sessionToken, string path, string field, object? value) =>
        AdminCalls.Wait(() => backend.UpdateFieldAsync(sessionToken, path, field, value, CancellationToken.None));

    public static object? CallFunction(this CloudBackend backend, string? sessionToken, string name, object? data) =>
        AdminCalls.Wait(() => backend.CallFunctionAsync(sessionToken, name, data, CancellationToken.None));

    public static IDisposable SubscribeChanges(this CloudBackend backend, long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges) =>
        AdminCalls.Wait(() => backend.SubscribeChangesAsync(afterSequence, onChanges, CancellationToken.None));

    public static void PollChanges(this CloudBackend backend) => AdminCalls.Wait(() => backend.PollChangesAsync());
}
