using System.Diagnostics;
using System.Diagnostics.Metrics;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The backend's own instruments. A static meter, so the store and the functions report with a single call and
/// nothing has to be threaded through their constructors; the server's exporter picks the meter up by its name.
/// Label values come only from fixed sets (function names this backend has, failure reasons, error kinds), never
/// from what a caller sent: an attacker must not be able to grow the number of series.
/// </summary>
public static class CloudMetrics
{
    public const string MeterName = "HoopSwing.Cloud";

    // Before the instruments: static fields are set in the order they are written.
    /// <summary>Seconds; fine where a claim should land (a few ms), coarse out to a failover's worth of waiting.</summary>
    public static IReadOnlyList<double> LatencyBuckets { get; } =
        [0.0005, 0.001, 0.0025, 0.005, 0.0075, 0.01, 0.015, 0.025, 0.05, 0.075, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private static readonly Meter Meter = new(MeterName);

    private static readonly Histogram<double> FunctionDuration = Meter.CreateHistogram<double>("hoopswing.function.duration", "s",
        "Time of one server-function call, from its start to its answer.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    private static readonly Counter<long> FunctionCalls = Meter.CreateCounter<long>("hoopswing.function.calls", null,
        "Server-function calls by outcome (success, failed with its reason, error).");

    private static readonly Counter<long> Grants = Meter.CreateCounter<long>("hoopswing.grants", null,
        "Committed balance changes made by the server functions.");

    private static readonly Counter<long> GrantedAmount = Meter.CreateCounter<long>("hoopswing.granted.amount", null,
        "Coins and gems moved by the server functions (spending counted as a positive amount under its source).");

    private static readonly Histogram<double> FeedLag = Meter.CreateHistogram<double>("hoopswing.feed.lag", "s",
        "Time from the change feed being woken (a commit, a notification, the safety poll) to the changes reaching this server's streams.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    private static readonly Counter<long> FeedDelivered = Meter.CreateCounter<long>("hoopswing.feed.delivered", null,
        "Changes this server's feed read and handed to its streams (once per change, not per stream).");

    private static readonly Counter<long> StoreRetries = Meter.CreateCounter<long>("hoopswing.store.retries", null,
        "Store transactions run again: lost a serialization conflict or a deadlock, or lost the connection (a failover).");

    private static readonly Counter<long> ListenerReconnects = Meter.CreateCounter<long>("hoopswing.store.reconnects", null,
        "Times the change notifications' connection was lost and opened again.");

    public const string Serialization = "serialization";
    public const string Deadlock = "deadlock";
    public const string Connection = "connection";

    private static readonly HashSet<string> KnownFunctions =
        [FunctionNames.RequestAuth, FunctionNames.MegaOfferUnlock, FunctionNames.MegaOfferClaim];

    private static readonly HashSet<string> KnownReasons =
    [
        FailureReasons.ProfileNotFound, FailureReasons.MissingOfferId, FailureReasons.InvalidOfferId, FailureReasons.NotFound,
        FailureReasons.InvalidOffer, FailureReasons.AlreadyCompleted, FailureReasons.AlreadyClaimed, FailureReasons.NotUnlocked,
        FailureReasons.NotEnoughGems, FailureReasons.BalanceOutOfRange, FailureReasons.InvalidRequestId,
    ];

    /// <summary>Runs one server-function call and counts it, its time, and what it paid out.</summary>
    internal static async Task<object?> FunctionAsync(string name, Func<Task<object?>> call)
    {
        long started = Stopwatch.GetTimestamp();
        string function = KnownFunctions.Contains(name) ? name : "other";
        object? answer;
        try
        {
            answer = await call();
        }
        catch
        {
            FunctionDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new("function", function), new("outcome", "error"));
            FunctionCalls.Add(1, new("function", function), new("outcome", "error"), new("reason", ""));
            throw;
        }
        var map = answer as IReadOnlyDictionary<string, object?>;
        bool success = map?.GetValueOrDefault(FunctionAnswers.Status) as string == FunctionAnswers.Success;
        string outcome = success ? "success" : "failed";
        string reason = success ? "" : (map?.GetValueOrDefault(FunctionAnswers.Reason) is string r && KnownReasons.Contains(r) ? r : "other");
        FunctionDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new("function", function), new("outcome", outcome));
        FunctionCalls.Add(1, new("function", function), new("outcome", outcome), new("reason", reason));
        if (success && map is not null)
        {
            Granted(map, FunctionAnswers.CoinsGranted, Wallet.Coins, function);
            Granted(map, FunctionAnswers.GemsSpent, Wallet.Gems, function);
            Granted(map, FunctionAnswers.DailyBonusGems, Wallet.Gems, function);
        }
        return answer;
    }

    private static void Granted(IReadOnlyDictionary<string, object?> answer, string key, string currency, string source)
    {
        if (answer.GetValueOrDefault(key) is not long amount || amount == 0) return;
        Grants.Add(1, new("currency", currency), new("source", source));
        GrantedAmount.Add(Math.Abs(amount), new("currency", currency), new("source", source));
    }

    /// <summary>When the feed was woken, for <see cref="FeedDeliveredSince"/>.</summary>
    internal static long FeedWoken() => Stopwatch.GetTimestamp();

    internal static void FeedDeliveredSince(long woken, int changes)
    {
        FeedLag.Record(Stopwatch.GetElapsedTime(woken).TotalSeconds);
        FeedDelivered.Add(changes);
    }

    internal static void StoreRetried(string reason) => StoreRetries.Add(1, new KeyValuePair<string, object?>("reason", reason));

    internal static void ListenerReconnected() => ListenerReconnects.Add(1);
}
