/*
 * Lets synchronous benchmark and probe code use the task-based backend and admin calls. The public
 * methods pass their arguments on unchanged and hand a delegate to the generic Wait, which starts
 * the call, blocks the thread until the task ends and returns its result. Calls without a result
 * reach the same helper through a second overload.
 */
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Bench;

/// <summary>
/// The backend calls the benchmarks make outside what they measure, as one-line statements: their set-up has nothing
/// to do meanwhile, so it waits, without its synchronisation context so that the wait never holds up what it waits for.
/// </summary>
internal static class BlockingCalls
{
    private static T Wait<T>(Func<Task<T>> call)
    {
        var context = SynchronizationContext.Current;
        // Cleared before the delegate runs, because an await captures the context current at that
        // moment; clearing it later would leave continuations queued to this blocked thread.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            // GetResult rethrows the task's own exception, where Result would wrap it in an
            // AggregateException.
            return call().GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// Returning true makes the lambda a Func&lt;Task&lt;bool&gt;&gt;, so overload resolution picks
    /// the generic Wait instead of calling this one again.
    /// </summary>
    private static void Wait(Func<Task> call) => Wait(async () =>
    {
        await call();
        return true;
    });

    public static CloudBackend Open(string cloudFolder, CloudOptions? options = null) => Wait(() => CloudBackend.OpenAsync(cloudFolder, options));

    public static CloudBackend OpenPostgres(string connectionString, IdentityKeys keys, CloudOptions? options = null) =>
        Wait(() => CloudBackend.OpenPostgresAsync(connectionString, keys, options));

    public static (long Coins, long Gems) AdjustBalances(this CloudAdmin admin, string uidOrEmail, long coinsDelta, long gemsDelta) =>
        Wait(() => admin.AdjustBalancesAsync(uidOrEmail, coinsDelta, gemsDelta));

    public static string CreateOffer(this CloudAdmin admin, string uidOrEmail, long? fees, long? reward, string status) =>
        Wait(() => admin.CreateOfferAsync(uidOrEmail, fees, reward, status));

    public static bool DeleteDocument(this CloudAdmin admin, string path) => Wait(() => admin.DeleteDocumentAsync(path));

    public static void SetDocuments(this CloudAdmin admin, IEnumerable<(string Path, IDictionary<string, object?> Fields)> documents) =>
        Wait(() => admin.SetDocumentsAsync(documents));

    public static string IssueGoogleIdToken(this CloudBackend backend, IdentityAccount account) =>
        Wait(() => backend.IssueGoogleIdTokenAsync(account, CancellationToken.None));

    public static SessionGrant SignIn(this CloudBackend backend, string? idToken) => Wait(() => backend.SignInAsync(idToken, CancellationToken.None));
}
