using System.Diagnostics;
using Npgsql;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// Rides a server store through a primary failing over to its standby: a call that lost its database connection is
/// run again, with a growing wait, until the window runs out, so players see a slow answer instead of a failure while
/// the multi-host connection string finds the new primary.
///
/// A write is only repeated when repeating it cannot pay twice. One that failed before its body finished never
/// reached its commit, so nothing of it was kept. One that failed after (while committing) may or may not be in the
/// database; it is repeated only because every write body checks the state it changes inside its own serializable
/// transaction (a claim finds its offer already completed, an unlock finds it pending), so the second run either
/// does the work the first did not, or finds it done. A body that adds to a balance whatever it finds (an operator's
/// grant) runs under <see cref="NotRepeatable"/>, and an unknown outcome is then reported instead of guessed at.
/// </summary>
internal sealed class FailoverStore(ICloudStore inner, TimeSpan window) : ICloudStore
{
    private static readonly AsyncLocal<bool> NoRepeat = new();

    /// <summary>Marks the writes made until the scope ends as ones that must not run twice when their commit's outcome is unknown.</summary>
    public static IDisposable NotRepeatable()
    {
        bool before = NoRepeat.Value;
        NoRepeat.Value = true;
        return new Scope(before);
    }

    private sealed class Scope(bool before) : IDisposable
    {
        public void Dispose() => NoRepeat.Value = before;
    }

    public string Location => inner.Location;

    public Func<Task>? Committed
    {
        get => inner.Committed;
        set => inner.Committed = value;
    }

    public bool WakesOtherProcesses => inner.WakesOtherProcesses;

    internal ICloudStore Inner => inner;

    public Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        RideWriteAsync(inner.WriteAsync, work, cancel);

    public Task<T> WriteLockedAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        RideWriteAsync(inner.WriteLockedAsync, work, cancel);

    private async Task<T> RideWriteAsync<T>(Func<Func<IStoreTransaction, ValueTask<T>>, CancellationToken, Task<T>> write,
        Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel)
    {
        long started = Stopwatch.GetTimestamp();
        for (int attempt = 0; ; attempt++)
        {
            bool bodyDone = false;
            try
            {
                return await write(async tx =>
                {
                    bodyDone = false;
                    var r = await work(tx);
                    bodyDone = true;
                    return r;
                }, cancel);
            }
            catch (Exception e) when (IsConnectionLoss(e) && !cancel.IsCancellationRequested)
            {
                if (bodyDone && NoRepeat.Value)
                    throw new CloudStoreException(CloudErrorCode.Unavailable,
                        $"The connection to the cloud database at {Location} was lost while a change was being committed, so whether it was made is unknown; look before making it again.", e);
                if (!await WaitAsync(started, attempt, cancel)) throw;
            }
        }
    }

    public Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        RideAsync(() => inner.ReadAsync(work, cancel), cancel);

    public Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        RideAsync(() => inner.ReadSingleAsync(work, cancel), cancel);

    public Task<long> LastSequenceAsync(CancellationToken cancel) => RideAsync(() => inner.LastSequenceAsync(cancel), cancel);

    public Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel) =>
        RideAsync(() => inner.ChangesAfterAsync(afterSequence, upTo, limit, cancel), cancel);

    public Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel) =>
        RideAsync(async () =>
        {
            await inner.PruneChangesBeforeAsync(sequence, cancel);
            return 0;
        }, cancel);

    private async Task<T> RideAsync<T>(Func<Task<T>> call, CancellationToken cancel)
    {
        long started = Stopwatch.GetTimestamp();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (IsConnectionLoss(e) && !cancel.IsCancellationRequested)
            {
                if (!await WaitAsync(started, attempt, cancel)) throw;
            }
        }
    }

    /// <summary>Waits before the next attempt; false once the window is spent, when the caller gives up.</summary>
    private async Task<bool> WaitAsync(long started, int attempt, CancellationToken cancel)
    {
        var left = window - Stopwatch.GetElapsedTime(started);
        if (left <= TimeSpan.Zero) return false;
        CloudMetrics.StoreRetried(CloudMetrics.Connection);
        // Starts short (a pooled connection to the old primary fails at once, the next may already reach the new one)
        // and grows to half a second, jittered so the servers' retries do not arrive in step.
        int ms = Math.Min(25 << Math.Min(attempt, 5), 500);
        ms = ms / 2 + Random.Shared.Next(ms / 2 + 1);
        await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(ms, Math.Max(1, left.TotalMilliseconds))), cancel);
        return true;
    }

    /// <summary>
    /// Whether a failure was the database going away rather than an answer from it: the socket broke, no host of the
    /// connection string is a primary right now, or the server said it is shutting down, starting up or read-only.
    /// </summary>
    internal static bool IsConnectionLoss(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException p:
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is PostgresErrorCodes.AdminShutdown
                        or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.ReadOnlySqlTransaction;
                case NpgsqlException:
                    return true;
                case TimeoutException or IOException or System.Net.Sockets.SocketException:
                    return true;
            }
        }
        return false;
    }

    public void Dispose() => inner.Dispose();
}
