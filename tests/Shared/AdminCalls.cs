/*
 * Turns the asynchronous operator calls and backend openings into blocking ones for test code.
 * Each wrapper hands a lambda to Wait, which clears the thread's synchronisation context, starts
 * the call, blocks until it ends and puts the context back. The wrappers add no checks of their
 * own: arguments go through as given, and a failure reaches the test as the exception the call
 * threw.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Tests.Shared;

/// <summary>
/// The operator calls as one-line statements for test set-up and checks. A test that seeds or reads back data has
/// nothing to do meanwhile, so it waits for the answer; the call runs without the test's synchronisation context, so
/// the wait never holds up what it waits for.
/// </summary>
/// <summary>Backends opened in one statement, for test set-up and the tools' own checks.</summary>
internal static partial class Backends
{
    public static CloudBackend Open(string cloudFolder, CloudOptions? options = null, TimeProvider? time = null) =>
        AdminCalls.Wait(() => CloudBackend.OpenAsync(cloudFolder, options, time));

    /// <summary>
    /// Unlike Open, which needs just a folder, this takes the identity keys from the caller.
    /// </summary>
    public static CloudBackend OpenPostgres(string connectionString, IdentityKeys keys, CloudOptions? options = null, TimeProvider? time = null) =>
        AdminCalls.Wait(() => CloudBackend.OpenPostgresAsync(connectionString, keys, options, time));
}

internal static class AdminCalls
{
    /// <summary>
    /// Takes a function rather than a task because the call has to start after the context is
    /// cleared. A task already under way could have captured the old context, and its continuations
    /// would then be queued to the very thread that is blocked here.
    /// </summary>
    public static T Wait<T>(Func<Task<T>> call)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            // GetResult rethrows the call's own exception, where Result or Wait() would wrap it in
            // an AggregateException and tests expecting a certain type would fail.
            return call().GetAwaiter().GetResult();
        }
        finally
        {
            // Wait has no await, so this runs on the thread that cleared the context, and also
            // when the call threw; otherwise later awaits in the test would lose their context.
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// Lends the call a result so that the generic overload can run it. The lambda returns a bool,
    /// so it binds to that overload with T as bool and does not call this one again.
    /// </summary>
    public static void Wait(Func<Task> call) => Wait(async () =>
    {
        await call();
        return true;
    });

    public static IReadOnlyList<UserSummary> ListUsers(this CloudAdmin admin) => Wait(() => admin.ListUsersAsync());
    public static UserSummary FindUser(this CloudAdmin admin, string uidOrEmail) => Wait(() => admin.FindUserAsync(uidOrEmail));
    public static IReadOnlyDictionary<string, object?> GetProfile(this CloudAdmin admin, string uidOrEmail) => Wait(() => admin.GetProfileAsync(uidOrEmail));

    public static (long Coins, long Gems) AdjustBalances(this CloudAdmin admin, string uidOrEmail, long coinsDelta, long gemsDelta) =>
        Wait(() => admin.AdjustBalancesAsync(uidOrEmail, coinsDelta, gemsDelta));

    public static IReadOnlyList<LedgerEntry> Ledger(this CloudAdmin admin, string uidOrEmail) => Wait(() => admin.LedgerAsync(uidOrEmail));
    public static IReadOnlyList<OfferSummary> ListOffers(this CloudAdmin admin, string uidOrEmail) => Wait(() => admin.ListOffersAsync(uidOrEmail));

    /// <summary>
    /// An offer made without a status starts out locked; fees and reward may be null and are passed
    /// on as null.
    /// </summary>
    public static string CreateOffer(this CloudAdmin admin, string uidOrEmail, long? fees, long? reward, string status = OfferRule.Locked) =>
        Wait(() => admin.CreateOfferAsync(uidOrEmail, fees, reward, status));

    public static void SetOfferStatus(this CloudAdmin admin, string uidOrEmail, string offerId, string status) =>
        Wait(() => admin.SetOfferStatusAsync(uidOrEmail, offerId, status));

    public static (string? AppLink, object? LatestVersion) GetAppEssentials(this CloudAdmin admin) => Wait(() => admin.GetAppEssentialsAsync());
    public static void SetAppEssentials(this CloudAdmin admin, string? appLink, long? latestVersion) => Wait(() => admin.SetAppEssentialsAsync(appLink, latestVersion));
    /// <summary>
    /// The result may be null, so callers have to allow for it before reading a field.
    /// </summary>
    public static IReadOnlyDictionary<string, object?>? GetDocument(this CloudAdmin admin, string path) => Wait(() => admin.GetDocumentAsync(path));
    public static void SetDocument(this CloudAdmin admin, string path, IDictionary<string, object?> fields) => Wait(() => admin.SetDocumentAsync(path, fields));
    public static bool DeleteDocument(this CloudAdmin admin, string path) => Wait(() => admin.DeleteDocumentAsync(path));

    public static void SetDocuments(this CloudAdmin admin, IEnumerable<(string Path, IDictionary<string, object?> Fields)> documents) =>
        Wait(() => admin.SetDocumentsAsync(documents));

    /// <summary>
    /// Blocks, unlike the extension of nearly the same name in BackendCalls, which returns the
    /// task.
    /// </summary>
    public static string IssueGoogleIdToken(this CloudBackend backend, IdentityAccount account) =>
        Wait(() => backend.IssueGoogleIdTokenAsync(account, CancellationToken.None));
}
