using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The server store: one PostgreSQL database shared by every server process. Documents are jsonb in the cloud's own
/// lossless value form, each top-level field is also kept in an index table for equal and not-equal filters, and
/// every write runs serializable and is run again when it loses a conflict.
/// <para>
/// The change feed never makes writers wait for each other. A write records its changed paths with its own
/// transaction id and no number; a sequencer (whichever server gets to it, one at a time) numbers the rows of
/// transactions that have all finished — those below the oldest transaction still running — in transaction order.
/// Such rows are final: any transaction that could still add a row has a larger id. So numbers appear in the changes
/// table only in increasing order, and a reader that has seen N never finds a smaller one later. A run that numbered
/// something notifies every process listening on the database; the changes table stays the source of truth.
/// </para>
/// </summary>
internal sealed class PostgresStore : ICloudStore
{
    internal const string Channel = "hoopswing_changes";

    // Only sequencer runs take it, and only with a try: a writer never waits on it, and a server that finds it taken
    // knows another run is numbering the same rows.
    private const long SequencerLockKey = 0x484F4F50_0003;

    // Connections kept for the sequencer and the health check beyond the calls' own, so neither queues behind them.
    private const int ReservedConnections = 4;
    private const int DefaultCallsAtOnce = 32;
    private static readonly TimeSpan SlotWait = TimeSpan.FromSeconds(10);
    // How long a catch-up keeps trying to have the commits it was asked for numbered. Only a writing transaction left
    // open on the database server (any database of it: transaction ids are the server's) holds numbering back; past
    // this the safety net's ticks take over.
    private static readonly TimeSpan CoverWait = TimeSpan.FromSeconds(2);

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _listenSource;
    private readonly int _retries;
    private readonly Thread _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots;
    private readonly CoalescedRun _sequencer;
    private readonly CoalescedRun _catchUp;
    private readonly Timer _safetyNet;
    private NpgsqlConnection? _listenConnection;
    // Every transaction with an id below this has had its changes numbered (as far as this process has seen).
    private long _covered;
    // The largest transaction id whose changes a commit here has asked to have numbered.
    private long _wanted;
    private long _serializationRetries;
    private long _sequencerRuns;

    public string Location { get; }
    public Func<Task>? Committed { get; set; }
    public bool WakesOtherProcesses => true;

    /// <summary>The last error the notification listener met; it reconnects by itself.</summary>
    public Exception? ListenerError { get; private set; }

    /// <summary>Writes run again after losing a serialization conflict or a deadlock, since the store opened.</summary>
    public long SerializationRetries => Interlocked.Read(ref _serializationRetries);

    /// <summary>Database calls this process may have open at once; more wait their turn (and give up after a while).</summary>
    public int CallsAtOnce { get; }

    /// <summary>Connections the calls have taken from the pool since the store opened (one per call).</summary>
    internal long CallConnections => Interlocked.Read(ref _callConnections);
    private long _callConnections;

    /// <summary>Calls waiting for a turn at the database right now.</summary>
    public int CallsWaiting => Math.Max(0, Volatile.Read(ref _waiting));
    private int _waiting;

    private PostgresStore(NpgsqlDataSource source, NpgsqlDataSource listenSource, string location, int retries, int callsAtOnce)
    {
        _source = source;
        _listenSource = listenSource;
        Location = location;
        _retries = retries;
        CallsAtOnce = callsAtOnce;
        _slots = new SemaphoreSlim(callsAtOnce, callsAtOnce);
        _sequencer = new CoalescedRun(SequenceOnceAsync);
        _catchUp = new CoalescedRun(CatchUpAsync);
        _listener = new Thread(Listen) { IsBackground = true, Name = "cloud change notifications" };
        // A server that stopped between a commit and numbering it leaves rows behind; any other server numbers them.
        _safetyNet = new Timer(_ => _ = SequenceQuietlyAsync());
    }

    /// <summary>Opens the store; the schema must be at this build's version unless <paramref name="migrate"/> brings it there.</summary>
    public static PostgresStore Open(string connectionString, bool migrate, int retries)
    {
        var location = Describe(connectionString);
        int callsAtOnce = CallsAtOnceOf(connectionString);
        var source = PostgresSchema.CreateDataSource(connectionString, callsAtOnce + ReservedConnections);
        NpgsqlDataSource? listenSource = null;
        try
        {
            if (migrate) PostgresSchema.Migrate(source, location);
            else PostgresSchema.RequireCurrent(source, location);
            // The listening connection lives as long as the store and keeps its LISTEN: it is no pooled connection.
            listenSource = PostgresSchema.CreateDataSource(connectionString, pooling: false);
        }
        catch
        {
            source.Dispose();
            listenSource?.Dispose();
            throw;
        }
        var store = new PostgresStore(source, listenSource, location, retries, callsAtOnce);
        store._listener.Start();
        store._safetyNet.Change(1000, 1000);
        return store;
    }

    /// <summary>
    /// The bound on database calls: the pool's size less what the store keeps for itself when the connection string
    /// sets one ("Maximum Pool Size"), else a default well under PostgreSQL's default of 100 connections, so a few
    /// servers fit beside each other.
    /// </summary>
    private static int CallsAtOnceOf(string connectionString)
    {
        var raw = new DbConnectionStringBuilder { ConnectionString = connectionString };
        foreach (var key in new[] { "Maximum Pool Size", "Max Pool Size", "MaxPoolSize" })
            if (raw.TryGetValue(key, out var value) && int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), out int size))
                return Math.Max(1, size - ReservedConnections);
        return DefaultCallsAtOnce;
    }

    /// <summary>The database as messages name it: host, port and name, never the credentials.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            // A multi-host string carries its ports in Host ("a:5432,b:5433"); the Port setting is only the default.
            return b.Host?.Contains(',', StringComparison.Ordinal) == true ? $"postgresql://{b.Host}/{b.Database ?? b.Username}" : $"postgresql://{b.Host}:{b.Port}/{b.Database ?? b.Username}";
        }
        catch (ArgumentException)
        {
            throw new ArgumentException("The PostgreSQL connection string cannot be read; it must be of the form \"Host=...;Port=...;Database=...;Username=...\".");
        }
    }

    // ---- transactions ----

    public Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => WriteAsync(work, locked: false, cancel);

    // A serializable transaction takes a predicate lock on every index page it reads, and on a young database every
    // player's rows share the same few pages: a crowd's first visits, each reading a page a stranger's new offer is
    // written to, lost a conflict about every other call. A player's own call instead reads committed data and locks
    // the rows it will change as it reads them, the profile first, so two calls of one player queue up on it and
    // each reads what the other committed; a serializable writer of the same rows still loses its conflict there.
    public Task<T> WriteLockedAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => WriteAsync(work, locked: true, cancel);

    private const string BeginLocked = "BEGIN ISOLATION LEVEL READ COMMITTED";
    private const string BeginSerializable = "BEGIN ISOLATION LEVEL SERIALIZABLE";

    private async Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, bool locked, CancellationToken cancel)
    {
        for (int attempt = 0; ; attempt++)
        {
            long xid;
            T result;
            try
            {
                (result, xid) = await OnConnectionAsync(async c =>
                {
                    // BEGIN travels with the first statement and COMMIT with the recording of the changes, so a write
                    // costs no round trip of its own for either.
                    var tx = new PostgresStoreTransaction(c, null, Location, cancel, locked ? BeginLocked : BeginSerializable) { LocksReads = locked };
                    try
                    {
                        var r = await work(tx);
                        return (r, await tx.CommitAsync());
                    }
                    catch
                    {
                        await tx.RollbackQuietlyAsync();
                        throw;
                    }
                }, cancel);
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e) && attempt < _retries)
            {
                // Lost a conflict with a concurrent write: the whole body runs again on fresh data. The wait grows and
                // is jittered so that the writers that collided do not collide again in step.
                Interlocked.Increment(ref _serializationRetries);
                CloudMetrics.StoreRetried(e.SqlState == PostgresErrorCodes.DeadlockDetected ? CloudMetrics.Deadlock : CloudMetrics.Serialization);
                await Task.Delay(Random.Shared.Next(1, 4 << Math.Min(attempt, 6)), cancel);
                continue;
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e))
            {
                Interlocked.Increment(ref _serializationRetries);
                throw new CloudException(CloudErrorCode.Unavailable,
                    $"The cloud database at {Location} is too busy: a write lost {attempt + 1} conflicts in a row; try again.", e);
            }
            // Committed: the answer does not wait for the feed. Numbering is a second transaction and, with several
            // servers, often a wait for another server's run; the change reaches the streams a moment after.
            if (xid != 0) Announce(xid);
            return result;
        }
    }

    public Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => OnConnectionAsync(async c =>
    {
        await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var tx = new PostgresStoreTransaction(c, t, Location, cancel);
        var r = await work(tx);
        await tx.FlushAsync();
        await t.CommitAsync(cancel);
        return r;
    }, cancel);

    public Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        OnConnectionAsync(c => work(new PostgresStoreTransaction(c, null, Location, cancel)), cancel);

    /// <summary>One call's turn at the database: a slot, then one pooled connection for the whole call.</summary>
    private async Task<T> OnConnectionAsync<T>(Func<NpgsqlConnection, ValueTask<T>> work, CancellationToken cancel)
    {
        Interlocked.Increment(ref _waiting);
        bool entered;
        try
        {
            entered = await _slots.WaitAsync(SlotWait, cancel);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
        if (!entered)
            throw new CloudStoreException(CloudErrorCode.Unavailable,
                $"The cloud database at {Location} is busy: {CallsAtOnce} calls were under way for {SlotWait.TotalSeconds:0} s; try again.");
        try
        {
            Interlocked.Increment(ref _callConnections);
            return await OnPooledConnectionAsync(work, cancel);
        }
        finally
        {
            _slots.Release();
        }
    }

    private async Task<T> OnPooledConnectionAsync<T>(Func<NpgsqlConnection, ValueTask<T>> work, CancellationToken cancel)
    {
        NpgsqlConnection c;
        try
        {
            c = await _source.OpenConnectionAsync(cancel);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw Unreachable(e);
        }
        await using (c)
        {
            try
            {
                return await work(c);
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e))
            {
                throw; // the writer's loop decides
            }
            catch (PostgresException e)
            {
                throw PostgresSchema.Translate(e, Location);
            }
            catch (NpgsqlException e)
            {
                throw Unreachable(e);
            }
        }
    }

    private CloudStoreException Unreachable(Exception e) =>
        new(CloudErrorCode.Unavailable, $"The cloud database at {Location} cannot be reached ({e.Message}).", e);

    // ---- numbering the changes ----

    /// <summary>
    /// Has the changes of transaction <paramref name="xid"/> numbered soon, by this process or another, without
    /// making the writer wait: one catch-up at a time runs for every commit that asks while it is under way.
    /// </summary>
    private void Announce(long xid)
    {
        long wanted;
        while ((wanted = Interlocked.Read(ref _wanted)) < xid && Interlocked.CompareExchange(ref _wanted, xid, wanted) != wanted) { }
        // Not the call's work: it runs on after the answer, for every commit that asks, so it carries none of the
        // call's context (its trace ends with the answer).
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(CatchUpQuietlyAsync);
    }

    private async Task CatchUpQuietlyAsync()
    {
        try
        {
            await _catchUp.RunAsync();
        }
        catch (Exception e)
        {
            // Nobody waits on it: the commits are made, and the safety net numbers their changes on a later tick. A
            // store closing under it has nothing to report.
            if (!_stop.IsCancellationRequested) Trace.TraceWarning("Cloud change feed: numbering the changes failed: " + e.Message);
        }
    }

    /// <summary>
    /// Runs the sequencer until every commit announced so far is numbered, then makes this process's feed read.
    /// Bounded: a transaction still running from before them holds the numbering back; their changes then follow on
    /// the safety net's ticks once it ends.
    /// </summary>
    private async Task CatchUpAsync()
    {
        long target = Interlocked.Read(ref _wanted);
        var deadline = Stopwatch.GetTimestamp() + (long)(CoverWait.TotalSeconds * Stopwatch.Frequency);
        int pauseMs = 1;
        while (Interlocked.Read(ref _covered) <= target)
        {
            await _sequencer.RunAsync();
            if (Interlocked.Read(ref _covered) > target) break;
            if (Stopwatch.GetTimestamp() > deadline || _stop.IsCancellationRequested)
            {
                Trace.TraceWarning($"Cloud change feed: a commit's changes are not numbered yet after {CoverWait.TotalSeconds:0} s (an older transaction is still running); they follow once it ends.");
                return;
            }
            // Another server's run, or an older transaction still under way: its end brings the next run.
            await Task.Delay(pauseMs);
            pauseMs = Math.Min(pauseMs * 2, 50);
        }
        if (Committed is { } committed) await committed();
    }

    /// <summary>Number the changes of finished transactions now; for tests and the safety net.</summary>
    internal Task SequenceAsync() => _sequencer.RunAsync();

    /// <summary>How many runs of the sequencer this process has made (each one short transaction).</summary>
    internal long SequencerRuns => Interlocked.Read(ref _sequencerRuns);

    private async Task SequenceQuietlyAsync()
    {
        try
        {
            await _sequencer.RunAsync();
        }
        catch (Exception e) when (e is CloudException or ObjectDisposedException)
        {
            // The next tick tries again; the feed reports the database's state itself.
        }
    }

    /// <summary>
    /// One sequencer run: if no other process is numbering, numbers every waiting change of a finished transaction,
    /// in (transaction, row) order after the last number given, and notifies the listeners when it numbered any.
    /// Either way it learns how far the numbering has come.
    /// </summary>
    private async Task SequenceOnceAsync()
    {
        if (_stop.IsCancellationRequested) return;
        Interlocked.Increment(ref _sequencerRuns);
        var cancel = _stop.Token;
        long covered = await OnPooledConnectionAsync(async c =>
        {
            // One round trip: the lock's outcome is kept in a setting that lives until the commit, and the numbering
            // is a statement of its own after it, so its snapshot is taken once the lock is held and sees the last
            // run's numbers. The horizon is that statement's own snapshot's, so every row below it is visible there
            // and no later row can fall below it. A run that finds the lock taken only looks how far numbering came.
            await using var run = new NpgsqlBatch(c);
            run.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
            var take = new NpgsqlBatchCommand("SELECT set_config('hoopswing.sequencer', pg_try_advisory_xact_lock($1)::text, true)");
            take.Parameters.Add(new NpgsqlParameter { Value = SequencerLockKey });
            run.BatchCommands.Add(take);
            var number = new NpgsqlBatchCommand("""
                WITH mine AS (SELECT current_setting('hoopswing.sequencer')::boolean AS held),
                horizon AS (SELECT pg_snapshot_xmin(pg_current_snapshot()) AS x),
                moved AS (
                    DELETE FROM pending_changes p USING horizon h, mine m WHERE m.held AND p.xid < h.x
                    RETURNING p.id, p.xid, p.path, p.parent),
                numbered AS (
                    INSERT INTO changes(seq, path, parent)
                    SELECT (SELECT seq FROM feed_state) + row_number() OVER (ORDER BY xid, id), path, parent FROM moved
                    RETURNING seq),
                advanced AS (
                    UPDATE feed_state SET seq = coalesce((SELECT max(seq) FROM numbered), feed_state.seq), horizon = (SELECT x FROM horizon)
                    WHERE (SELECT held FROM mine)
                    RETURNING feed_state.horizon)
                SELECT coalesce((SELECT a.horizon::text FROM advanced a), (SELECT f.horizon::text FROM feed_state f)),
                       (SELECT count(*) FROM (SELECT pg_notify($1, '') WHERE EXISTS (SELECT 1 FROM moved)) n)
                """);
            number.Parameters.Add(new NpgsqlParameter { Value = Channel });
            run.BatchCommands.Add(number);
            run.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            try
            {
                await using var r = await run.ExecuteReaderAsync(cancel);
                await r.NextResultAsync(cancel); // the lock's outcome, which the numbering reads for itself
                await r.ReadAsync(cancel);
                long horizon = XidOf(r.GetValue(0));
                while (await r.NextResultAsync(cancel)) { }
                return horizon;
            }
            catch
            {
                await PostgresStoreTransaction.RollbackQuietlyAsync(c);
                throw;
            }
        }, cancel);
        // Only ever forward: a look at another run's result can be older than what we already know.
        long known;
        while ((known = Interlocked.Read(ref _covered)) < covered && Interlocked.CompareExchange(ref _covered, covered, known) != known) { }
    }

    internal static long XidOf(object? text) =>
        text is string s ? (long)ulong.Parse(s, CultureInfo.InvariantCulture) : throw new InvalidOperationException("The change feed's state row is missing; run \"hoopswing-server migrate\".");

    // ---- the change table ----

    // The feed's own reads (one at a time per process: the backend's feed lock) take no call's turn: they must not
    // queue behind the calls whose commits they are to tell of. The pool keeps connections for them.

    public Task<long> LastSequenceAsync(CancellationToken cancel) =>
        OnPooledConnectionAsync(c => new PostgresStoreTransaction(c, null, Location, cancel).ScalarAsync<long>("SELECT seq FROM feed_state"), cancel);

    public Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel) => OnPooledConnectionAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("SELECT seq, path, parent FROM changes WHERE seq > $1 AND seq <= $2 ORDER BY seq LIMIT $3", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = afterSequence });
        cmd.Parameters.Add(new NpgsqlParameter { Value = upTo });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (long)limit });
        var list = new List<DocumentChange>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) list.Add(new DocumentChange(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    }, cancel);

    public Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel) => OnPooledConnectionAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("DELETE FROM changes WHERE seq < $1", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = sequence });
        return await cmd.ExecuteNonQueryAsync(cancel);
    }, cancel);

    /// <summary>
    /// Waits for the sequencers' notifications on a connection of its own and raises <see cref="Committed"/>, which
    /// makes the feed read the changes table. A lost connection is opened again, and a wake-up is raised then,
    /// because a notification sent while it was away is gone.
    /// </summary>
    private void Listen()
    {
        int backoffMs = 100;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var c = _listenSource.OpenConnection();
                c.Notification += (_, _) => Wake();
                using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) cmd.ExecuteNonQuery();
                Volatile.Write(ref _listenConnection, c);
                ListenerError = null;
                backoffMs = 100;
                Wake();
                while (!_stop.IsCancellationRequested) c.Wait(1000);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or ObjectDisposedException or TimeoutException)
            {
                if (_stop.IsCancellationRequested) return;
                ListenerError = e;
                CloudMetrics.ListenerReconnected();
                Trace.TraceWarning($"Cloud change notifications from {Location} stopped ({e.Message}); listening again shortly.");
                _stop.Token.WaitHandle.WaitOne(backoffMs);
                backoffMs = Math.Min(backoffMs * 2, 5000);
            }
            finally
            {
                Volatile.Write(ref _listenConnection, null);
            }
        }
    }

    /// <summary>A wake-up from the listening thread: nobody waits for it, and the feed reports its own failures.</summary>
    private void Wake()
    {
        if (Committed is { } committed) _ = committed();
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _safetyNet.Dispose();
        _listener.Join(3000);
        _source.Dispose();
        _listenSource.Dispose();
        _stop.Dispose();
    }
}

/// <summary>One PostgreSQL transaction seen through the store interface; all the SQL of the server store's data lives here.</summary>
/// <remarks>
/// A transaction is either one the caller opened (<paramref name="transaction"/>), or, given <paramref name="begin"/>,
/// one this object opens with its first statement and ends with <see cref="CommitAsync"/>; with neither, each
/// statement stands alone.
/// </remarks>
internal sealed partial class PostgresStoreTransaction(NpgsqlConnection connection, NpgsqlTransaction? transaction, string location,
    CancellationToken cancel, string? begin = null) : IStoreTransaction
{
    internal List<string> Changes { get; } = [];

    /// <summary>Whether a document read is locked until the commit, for a write that is not serializable.</summary>
    internal bool LocksReads { get; init; }

    private bool InTransaction => transaction is not null || begin is not null;

    // Whether the BEGIN has gone to the database (with the first statement).
    private bool _begun;

    // Writes whose outcome nothing reads (a document's new version, a ledger row) wait here and go to the database
    // with the transaction's next statement, in the same round trip: a claim's writes travel with its next read and
    // with the recording of its changes instead of one by one.
    private readonly List<NpgsqlBatchCommand> _deferred = [];

    /// <summary>A new round trip: the BEGIN if it is still to go, then the deferred writes.</summary>
    private NpgsqlBatch Batch()
    {
        var batch = new NpgsqlBatch(connection, transaction);
        if (begin is not null && !_begun)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(begin));
            _begun = true;
        }
        foreach (var d in _deferred) batch.BatchCommands.Add(d);
        _deferred.Clear();
        return batch;
    }

    /// <summary>A statement to run, with the deferred writes ahead of it; its results are the statement's own.</summary>
    private NpgsqlBatch Command(string sql, params object?[] args)
    {
        var batch = Batch();
        batch.BatchCommands.Add(Statement(sql, args));
        return batch;
    }

    private static NpgsqlBatchCommand Statement(string sql, object?[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var a in args) cmd.Parameters.Add(a as NpgsqlParameter ?? new NpgsqlParameter { Value = a ?? DBNull.Value });
        return cmd;
    }

    /// <summary>A write whose outcome nothing reads: sent with the next statement, or now outside a transaction.</summary>
    private async ValueTask DeferAsync(string sql, params object?[] args)
    {
        _deferred.Add(Statement(sql, args));
        if (!InTransaction) await FlushAsync();
    }

    /// <summary>Sends the deferred writes now: before the commit, or before a statement on another connection.</summary>
    internal async ValueTask FlushAsync()
    {
        if (_deferred.Count == 0) return;
        await using var batch = Batch();
        await batch.ExecuteNonQueryAsync(cancel);
    }

    internal async ValueTask<T> ScalarAsync<T>(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync(cancel))!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async ValueTask<string?> TextAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    private async ValueTask<int> ExecAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        await cmd.ExecuteNonQueryAsync(cancel);
        return cmd.BatchCommands[^1].RecordsAffected;
    }

    private const string AppendChanges = """
        WITH added AS (
            INSERT INTO pending_changes(path, parent) SELECT p, q FROM unnest($1::text[], $2::text[]) WITH ORDINALITY AS t(p, q, n) ORDER BY n)
        SELECT pg_current_xact_id()::text
        """;

    private object?[] ChangedPaths()
    {
        var paths = Changes.Distinct().ToArray();
        return [paths, paths.Select(CloudPath.ParentOf).ToArray()];
    }

    /// <summary>
    /// Records the paths this transaction changed, unnumbered, with its transaction id (which it returns): nothing
    /// here waits for another writer, and no notification is queued, since the sequencer sends one per run.
    /// </summary>
    internal async ValueTask<long> AppendChangesAsync()
    {
        await using var cmd = Command(AppendChanges, ChangedPaths());
        return PostgresStore.XidOf(await cmd.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Ends a transaction this object began: the deferred writes, the changed paths and the COMMIT in one round trip
    /// (none when nothing was sent at all). Returns the transaction id when documents changed, else 0.
    /// </summary>
    internal async ValueTask<long> CommitAsync()
    {
        if (begin is null) throw new InvalidOperationException("Only a transaction this object began is committed by it.");
        bool changed = Changes.Count > 0;
        if (!_begun && !changed && _deferred.Count == 0) return 0;
        await using var batch = Batch();
        if (changed) batch.BatchCommands.Add(Statement(AppendChanges, ChangedPaths()));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        long xid = 0;
        await using (var r = await batch.ExecuteReaderAsync(cancel))
        {
            if (changed && await r.ReadAsync(cancel)) xid = PostgresStore.XidOf(r.GetValue(0));
            // Read to the end: a COMMIT refused (a serialization failure found at commit) is reported only there.
            while (await r.NextResultAsync(cancel)) { }
        }
        return xid;
    }

    /// <summary>After a failure: ends a transaction this object began, if any of it reached the database.</summary>
    internal async ValueTask RollbackQuietlyAsync()
    {
        _deferred.Clear();
        if (begin is not null && _begun) await RollbackQuietlyAsync(connection);
    }

    /// <summary>
    /// Ends whatever transaction the connection is in before it goes back to the pool, which does not reset it; a
    /// connection that broke is dropped by the pool anyway, and the failure being handled is the one to report.
    /// </summary>
    internal static async ValueTask RollbackQuietlyAsync(NpgsqlConnection connection)
    {
        if (connection.FullState != System.Data.ConnectionState.Open) return;
        try
        {
            await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
            await rollback.ExecuteNonQueryAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
        }
    }

    // ---- documents ----

    // The index keys of the documents this transaction has read or written, as they stand in it: a write of one of
    // them touches only the index rows whose value changed. Fewer index entries written is fewer entries that other
    // serializable transactions' reads can collide with.
    private readonly Dictionary<string, Dictionary<string, string>> _indexed = new(StringComparer.Ordinal);

    private void Remember(string path, IReadOnlyDictionary<string, object?> fields)
    {
        var keys = new Dictionary<string, string>(fields.Count, StringComparer.Ordinal);
        foreach (var (name, value) in fields) keys[name] = PostgresSchema.IndexKey(value);
        _indexed[path] = keys;
    }

    private string ReadDocument => LocksReads ? "SELECT data FROM documents WHERE path = $1 FOR UPDATE" : "SELECT data FROM documents WHERE path = $1";

    public async ValueTask<StoredDocument?> GetAsync(string path)
    {
        await using var cmd = Command(ReadDocument, path);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await ReadDocumentAsync(r, path);
    }

    // Two statements in one batch run in order, each with its own snapshot at READ COMMITTED: the second starts
    // only once the first holds its lock, exactly as two round trips would.
    public async ValueTask<(StoredDocument? First, StoredDocument? Second)> GetBothAsync(string first, string second)
    {
        await using var cmd = Command(ReadDocument, first);
        cmd.BatchCommands.Add(Statement(ReadDocument, [second]));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var one = await ReadDocumentAsync(r, first);
        await NextResultAsync(r);
        return (one, await ReadDocumentAsync(r, second));
    }

    // The query is a third statement of the batch, so it too starts once both documents are locked; the count a fourth.
    public async ValueTask<(StoredDocument? First, StoredDocument? Second, List<StoredDocument> Found, long Count)> GetBothThenQueryAsync(string first,
        string second, string collection, IReadOnlyList<QueryFilter> filters, (IReadOnlyList<QueryFilter> Filters, long UpTo)? count = null)
    {
        await using var cmd = Command(ReadDocument, first);
        cmd.BatchCommands.Add(Statement(ReadDocument, [second]));
        bool counted = AddQueryAndCount(cmd, collection, filters, count);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var one = await ReadDocumentAsync(r, first);
        await NextResultAsync(r);
        var two = await ReadDocumentAsync(r, second);
        var (found, n) = await ReadQueryAndCountAsync(r, collection, counted);
        return (one, two, found, n);
    }

    public async ValueTask<(StoredDocument? Document, string? LastBonusDay, List<StoredDocument> Found, long Count)> GetWithBonusDayThenQueryAsync(string path,
        string uid, string collection, IReadOnlyList<QueryFilter> filters, (IReadOnlyList<QueryFilter> Filters, long UpTo)? count = null)
    {
        await using var cmd = Command(ReadDocument, path);
        cmd.BatchCommands.Add(Statement(LastBonusDaySql, [uid]));
        bool counted = AddQueryAndCount(cmd, collection, filters, count);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var doc = await ReadDocumentAsync(r, path);
        await NextResultAsync(r);
        string? day = await r.ReadAsync(cancel) && !r.IsDBNull(0) ? r.GetString(0) : null;
        var (found, n) = await ReadQueryAndCountAsync(r, collection, counted);
        return (doc, day, found, n);
    }

    private static bool AddQueryAndCount(NpgsqlBatch cmd, string collection, IReadOnlyList<QueryFilter> filters, (IReadOnlyList<QueryFilter> Filters, long UpTo)? count)
    {
        var (sql, args) = QueryStatement(collection, filters, -1);
        cmd.BatchCommands.Add(Statement(sql, args));
        if (count is not { UpTo: > 0 } c) return false;
        var (countSql, countArgs) = CountStatement(collection, c.Filters, c.UpTo);
        cmd.BatchCommands.Add(Statement(countSql, countArgs));
        return true;
    }

    private async ValueTask<(List<StoredDocument> Found, long Count)> ReadQueryAndCountAsync(NpgsqlDataReader r, string collection, bool counted)
    {
        await NextResultAsync(r);
        var found = await ReadQueryAsync(r, collection, null);
        if (!counted) return (found, 0);
        await NextResultAsync(r);
        await r.ReadAsync(cancel);
        return (found, r.GetInt64(0));
    }

    private async ValueTask NextResultAsync(NpgsqlDataReader r)
    {
        if (!await r.NextResultAsync(cancel)) throw new InvalidOperationException("A statement of the batch gave no result.");
    }

    private async ValueTask<StoredDocument?> ReadDocumentAsync(NpgsqlDataReader r, string path)
    {
        if (!await r.ReadAsync(cancel))
        {
            _indexed[path] = [];
            return null;
        }
        var doc = new StoredDocument(path, Decode(path, r.GetString(0)));
        if (InTransaction) Remember(path, doc.Fields);
        return doc;
    }

    public async ValueTask PutAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs)
    {
        string parent = CloudPath.ParentOf(path);
        _indexed.TryGetValue(path, out var before);
        var names = new List<string>(fields.Count);
        var keys = new List<string>(fields.Count);
        var now = new Dictionary<string, string>(fields.Count, StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            string key = PostgresSchema.IndexKey(value);
            now[name] = key;
            if (before is not null && before.TryGetValue(name, out var old) && old == key) continue;
            names.Add(name);
            keys.Add(key);
        }
        // The document, its changed index rows and the rows of fields that left it, in one statement (the CTE's id
        // ties them together), which waits to go with the transaction's next one. Fields that left are known to be
        // none for a new document, and when this transaction saw the document already and no field went; a look for
        // them is a read of the index around the document, which other writers' new rows collide with, so it is made
        // only where needed, and skipped by the database when the document turns out new.
        string[]? gone = before is null ? null : [.. before.Keys.Where(k => !now.ContainsKey(k))];
        const string Document = """
            WITH d AS (
                INSERT INTO documents(path, parent, doc_id, data, created_ms, updated_ms) VALUES ($1, $2, $3, $4, $5, $5)
                ON CONFLICT(path) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms
                RETURNING id, (xmax = 0) AS fresh)
            """;
        const string Index = """
            INSERT INTO doc_fields(doc, parent, name, vkey) SELECT (SELECT id FROM d), $2, n, v FROM unnest($6::text[], $7::text[]) AS t(n, v)
            ON CONFLICT(doc, name) DO UPDATE SET vkey = excluded.vkey
            """;
        // No statement of the batch but the last may return rows: the last one's rows are what its caller reads.
        string sql = gone is { Length: 0 }
            ? Document + "\n" + Index
            : Document + ", f AS (" + Index + ")\nDELETE FROM doc_fields WHERE doc = (SELECT id FROM d) AND NOT (SELECT fresh FROM d) AND "
                + (gone is null ? "NOT (name = ANY($8))" : "name = ANY($8)");
        var write = Statement(sql,
            [path, parent, CloudPath.IdOf(path), new NpgsqlParameter { Value = PostgresSchema.Encode(fields), NpgsqlDbType = NpgsqlDbType.Jsonb },
            nowMs, names.ToArray(), keys.ToArray(), .. (gone is null ? new object?[] { now.Keys.ToArray() } : gone.Length > 0 ? [gone] : [])]);
        _deferred.Add(write);
        if (!InTransaction) await FlushAsync();
        _indexed[path] = now;
        Changes.Add(path);
    }

    public async ValueTask<bool> CreateAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs)
    {
        string parent = CloudPath.ParentOf(path);
        var names = fields.Keys.ToArray();
        var keys = fields.Values.Select(PostgresSchema.IndexKey).ToArray();
        await using var cmd = Command("""
            WITH d AS (
                INSERT INTO documents(path, parent, doc_id, data, created_ms, updated_ms) VALUES ($1, $2, $3, $4, $5, $5)
                ON CONFLICT(path) DO NOTHING
                RETURNING id),
            f AS (
                INSERT INTO doc_fields(doc, parent, name, vkey) SELECT d.id, $2, n, v FROM d, unnest($6::text[], $7::text[]) AS t(n, v))
            SELECT count(*) FROM d
            """,
            path, parent, CloudPath.IdOf(path), new NpgsqlParameter { Value = PostgresSchema.Encode(fields), NpgsqlDbType = NpgsqlDbType.Jsonb },
            nowMs, names, keys);
        bool created = Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) > 0;
        if (!created) return false;
        Remember(path, fields);
        Changes.Add(path);
        return true;
    }

    public async ValueTask<bool> DeleteAsync(string path)
    {
        await using var cmd = Command("""
            WITH d AS (DELETE FROM documents WHERE path = $1 RETURNING id),
            f AS (DELETE FROM doc_fields WHERE doc IN (SELECT id FROM d))
            SELECT count(*) FROM d
            """, path);
        bool deleted = Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) > 0;
        _indexed[path] = [];
        if (deleted) Changes.Add(path);
        return deleted;
    }

    public async ValueTask<List<StoredDocument>> QueryAsync(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null)
    {
        var (sql, args) = QueryStatement(collection, filters, limit);
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await ReadQueryAsync(r, collection, damaged);
    }

    private static (string Sql, object?[] Args) QueryStatement(string collection, IReadOnlyList<QueryFilter> filters, int limit)
    {
        var sql = new System.Text.StringBuilder("SELECT d.path, d.data FROM documents d");
        var args = new List<object?> { collection };
        for (int i = 0; i < filters.Count; i++)
        {
            // A document lacking the field has no index row, so both filters leave it out, as the cloud's do.
            if (filters[i].Op == FilterOp.Equal)
                sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = d.id AND f{i}.parent = $1 AND f{i}.name = ${args.Count + 1} AND f{i}.vkey = ${args.Count + 2}");
            else
                // The two ranges either side of the value, each read straight from the value index: "<>" could only
                // be checked on every row of the field, and under serializable isolation every row read is a lock
                // that other players' writes collide with (an open offer was looked for among all the completed ones).
                sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"""
                     JOIN (SELECT doc FROM doc_fields WHERE parent = $1 AND name = ${args.Count + 1} AND vkey < ${args.Count + 2}
                     UNION ALL SELECT doc FROM doc_fields WHERE parent = $1 AND name = ${args.Count + 1} AND vkey > ${args.Count + 2}) f{i} ON f{i}.doc = d.id
                    """);
            args.Add(filters[i].Field);
            args.Add(PostgresSchema.IndexKey(filters[i].Value));
        }
        sql.Append(" WHERE d.parent = $1 ORDER BY d.path");
        if (limit >= 0)
        {
            args.Add((long)limit);
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" LIMIT ${args.Count}");
        }
        return (sql.ToString(), [.. args]);
    }

    private async ValueTask<List<StoredDocument>> ReadQueryAsync(NpgsqlDataReader r, string collection, List<string>? damaged)
    {
        var result = new List<StoredDocument>();
        while (await r.ReadAsync(cancel))
        {
            var path = r.GetString(0);
            try
            {
                result.Add(new StoredDocument(path, Decode(path, r.GetString(1))));
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.DataLoss)
            {
                Trace.TraceWarning(e.Message + " It was left out of a query on " + collection + ".");
                damaged?.Add(path);
            }
        }
        return result;
    }

    private static (string Sql, object?[] Args) IndexOnlyStatement(string select, string collection, IReadOnlyList<QueryFilter> filters, long limit = -1)
    {
        if (filters.Count == 0) throw new ArgumentException("An index-only count needs at least one filter.", nameof(filters));
        var sql = new System.Text.StringBuilder(select).Append(" FROM doc_fields f0");
        var args = new List<object?> { collection };
        for (int i = 1; i < filters.Count; i++) sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = f0.doc AND f{i}.name = ${2 * i + 2}");
        sql.Append(" WHERE f0.parent = $1 AND f0.name = $2");
        for (int i = 0; i < filters.Count; i++)
        {
            args.Add(filters[i].Field);
            args.Add(PostgresSchema.IndexKey(filters[i].Value));
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" AND f{i}.vkey {(filters[i].Op == FilterOp.Equal ? "=" : "<>")} ${2 * i + 3}");
        }
        if (limit >= 0)
        {
            args.Add(limit);
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" LIMIT ${args.Count}");
        }
        return (sql.ToString(), [.. args]);
    }

    // Bounded, the scan stops at the bound: under serializable isolation every row it reads is a lock, and past a few
    // dozen on one table PostgreSQL folds them into one on the whole table, which every writer then hits.
    private static (string Sql, object?[] Args) CountStatement(string collection, IReadOnlyList<QueryFilter> filters, long upTo)
    {
        if (upTo == long.MaxValue) return IndexOnlyStatement("SELECT count(*)", collection, filters);
        var (sql, args) = IndexOnlyStatement("SELECT 1", collection, filters, upTo);
        return ("SELECT count(*) FROM (" + sql + ") bounded", args);
    }

    public async ValueTask<long> CountAsync(string collection, IReadOnlyList<QueryFilter> filters, long upTo = long.MaxValue)
    {
        if (upTo <= 0) return 0;
        var (sql, args) = CountStatement(collection, filters, upTo);
        await using var cmd = Command(sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask<bool> AnyAsync(string collection, IReadOnlyList<QueryFilter> filters)
    {
        var (sql, args) = IndexOnlyStatement("SELECT 1", collection, filters, 1);
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteScalarAsync(cancel) is not null;
    }

    public async ValueTask<Dictionary<string, object?>> IndexedTextsAsync(string path, IReadOnlyList<string> names)
    {
        await using var cmd = Command("SELECT f.name, f.vkey FROM doc_fields f JOIN documents d ON f.doc = d.id WHERE d.path = $1 AND f.name = ANY($2)",
            path, names.ToArray());
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            string name = r.GetString(0), key = r.GetString(1);
            if (key.StartsWith("s:", StringComparison.Ordinal)) fields[name] = key[2..];
        }
        return fields;
    }

    public async ValueTask<List<string>> ListPathsAsync(string collection)
    {
        await using var cmd = Command("SELECT path FROM documents WHERE parent = $1 ORDER BY path", collection);
        var list = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) list.Add(r.GetString(0));
        return list;
    }

    private Dictionary<string, object?> Decode(string path, string data)
    {
        try
        {
            return Values.DecodeFields(data);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.DataLoss, $"The stored document {path} in {location} is unreadable: {e.Message}", e);
        }
    }

    // ---- the identity provider's accounts ----

    public async ValueTask<LocalProviderAccount> EnsureGoogleAccountAsync(string newSub, string email, string displayName, string photoUrl)
    {
        // The no-op update makes RETURNING give the existing row, still in one statement.
        await using var cmd = Command("""
            INSERT INTO google_accounts(sub, email, display_name, photo_url) VALUES ($1, $2, $3, $4)
            ON CONFLICT((lower(email))) DO UPDATE SET sub = google_accounts.sub
            RETURNING sub, display_name, photo_url
            """, newSub, email, displayName, photoUrl);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        return new LocalProviderAccount(r.GetString(0), r.GetString(1), r.GetString(2));
    }

    // ---- accounts ----

    public async ValueTask<string> EnsureAccountAsync(string newUid, string issuer, string subject, string email, string displayName, string photoUrl, long nowMs) =>
        (await TextAsync("""
            INSERT INTO accounts(uid, issuer, subject, email, display_name, photo_url, created_ms, last_sign_in_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $7)
            ON CONFLICT(issuer, subject) DO UPDATE SET email = excluded.email, display_name = excluded.display_name, photo_url = excluded.photo_url
            RETURNING uid
            """, newUid, issuer, subject, email, displayName, photoUrl, nowMs))!;

    public async ValueTask<bool> ClaimIdTokenUseAsync(string issuer, string key, long expiresMs) =>
        await ExecAsync("INSERT INTO used_id_tokens(issuer, token_key, expires_ms) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", issuer, key, expiresMs) == 1;

    public ValueTask PruneIdTokenUsesAsync(long beforeMs) => DeferAsync("DELETE FROM used_id_tokens WHERE expires_ms < $1", beforeMs);

    public ValueTask<long> CountIdentityRowsAsync() =>
        ScalarAsync<long>("SELECT (SELECT count(*) FROM accounts) + (SELECT count(*) FROM sessions) + (SELECT count(*) FROM used_id_tokens)");

    public ValueTask TouchSignInAsync(string uid, long nowMs) => DeferAsync("UPDATE accounts SET last_sign_in_ms = $2 WHERE uid = $1", uid, nowMs);

    private const string LastBonusDaySql = "SELECT last_bonus_day FROM accounts WHERE uid = $1";

    public async ValueTask<string?> LastBonusDayAsync(string uid) => await TextAsync(LastBonusDaySql, uid);

    public ValueTask SetLastBonusDayAsync(string uid, string day) => DeferAsync("UPDATE accounts SET last_bonus_day = $2 WHERE uid = $1", uid, day);

    public async ValueTask<List<AccountRow>> ListAccountsAsync()
    {
        await using var cmd = Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts ORDER BY created_ms, uid");
        return await ReadAccountsAsync(cmd);
    }

    public async ValueTask<List<AccountRow>> FindAccountsAsync(string uidOrEmail, int limit)
    {
        await using var cmd = Command("""
            SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts
            WHERE uid = $1 OR lower(email) = lower($1) ORDER BY (uid = $1) DESC, uid LIMIT $2
            """, uidOrEmail, (long)limit);
        return await ReadAccountsAsync(cmd);
    }

    private async ValueTask<List<AccountRow>> ReadAccountsAsync(NpgsqlBatch cmd)
    {
        var rows = new List<AccountRow>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) rows.Add(new AccountRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));
        return rows;
    }

    // ---- sessions ----

    // A sign-in's last write: it goes with the commit.
    public ValueTask InsertSessionAsync(string id, string uid, string secretHash, long nowMs, long expiresMs) =>
        DeferAsync("INSERT INTO sessions(id, uid, secret_hash, created_ms, expires_ms) VALUES ($1, $2, $3, $4, $5)", id, uid, secretHash, nowMs, expiresMs);

    public async ValueTask<SessionRow?> GetSessionAsync(string id)
    {
        await using var cmd = Command("""
            SELECT s.secret_hash, s.revoked, a.uid, a.email, a.display_name, a.photo_url, s.generation, s.created_ms, s.expires_ms
            FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $1
            """, id);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel)
            ? new SessionRow(r.GetString(0), r.GetBoolean(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8))
            : null;
    }

    public async ValueTask<string?> SessionSecretHashAsync(string id) => await TextAsync("SELECT secret_hash FROM sessions WHERE id = $1", id);

    public ValueTask RevokeSessionAsync(string id) => DeferAsync("UPDATE sessions SET revoked = true WHERE id = $1", id);

    public async ValueTask<bool> RotateSessionAsync(string id, long generation, string newSecretHash, long expiresMs) =>
        await ExecAsync("""
            UPDATE sessions SET generation = generation + 1, secret_hash = $3, expires_ms = $4
            WHERE id = $1 AND generation = $2 AND NOT revoked
            """, id, generation, newSecretHash, expiresMs) == 1;

    public async ValueTask<bool> SessionLiveAsync(string id, string uid)
    {
        await using var cmd = Command("SELECT 1 FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $1 AND s.uid = $2 AND NOT s.revoked", id, uid);
        return await cmd.ExecuteScalarAsync(cancel) is not null;
    }

    // ---- the ledger ----

    public async ValueTask AppendLedgerAsync(string uid, string field, long delta, long balance, string reason, long nowMs)
    {
        // Goes with the transaction's next statement: nothing reads its outcome, and a failure still ends the transaction.
        await DeferAsync("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms) VALUES ($1, $2, $3, $4, $5, $6)", uid, field, delta, balance, reason, nowMs);
    }

    public async ValueTask<List<LedgerEntry>> LedgerAsync(string uid)
    {
        await using var cmd = Command("SELECT id, field, delta, balance, reason, at_ms FROM ledger WHERE uid = $1 ORDER BY id", uid);
        var list = new List<LedgerEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new LedgerEntry(r.GetInt64(0), uid, r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        return list;
    }
}
