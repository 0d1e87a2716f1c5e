/*
 * Runs FailoverStore over a fake inner store that loses its connection on demand, so retries are
 * checked without a database. LosingStore counts the attempts and throws either before the body
 * runs or after it, the latter standing for a commit whose outcome is unknown. Body runs are
 * counted apart from attempts, because a retry after an early loss shows in the attempts alone.
 * The last test checks on its own, through IsConnectionLoss, which exceptions count as a lost
 * connection.
 */
using HoopSwing.Cloud.Backend;
using Npgsql;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// When a write that lost its database connection is run again: always when it never reached its commit, after a
/// commit of unknown outcome only when its body may run twice, and never past the window.
/// </summary>
public sealed class FailoverStoreTests
{
    /// <summary>
    /// BeforeBody loses the connection with nothing done, AfterBody runs the body and then drops
    /// its result, and Never lets the write through.
    /// </summary>
    private enum Fail { BeforeBody, AfterBody, Never }

    /// <summary>A store whose first <c>failures</c> writes lose the connection at the point given.</summary>
    private sealed class LosingStore(Fail where, int failures, Exception? loss = null) : ICloudStore
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs it by reference.
        /// Failed attempts are counted too.
        /// </summary>
        public int Attempts;
        public string Location => "test";
        public Func<Task>? Committed { get; set; }
        public bool WakesOtherProcesses => true;

        /// <summary>
        /// By default the loss is an Unavailable error wrapping an NpgsqlException, which in turn
        /// wraps the stream's IOException. A test may hand in another exception to be thrown
        /// instead.
        /// </summary>
        private Exception Loss() => loss ?? new CloudStoreException(CloudErrorCode.Unavailable, "cannot be reached",
            new NpgsqlException("Exception while reading from stream", new IOException("reset")));

        public async Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel)
        {
            // The increment returns the new count, so with two failures attempts 1 and 2 are lost
            // and attempt 3 goes through.
            bool fails = Interlocked.Increment(ref Attempts) <= failures;
            if (fails && where == Fail.BeforeBody) throw Loss();
            // The body gets no transaction, so the bodies passed in these tests must not touch
            // their argument.
            var result = await work(null!);
            if (fails && where == Fail.AfterBody) throw Loss();
            return result;
        }

        /// <summary>
        /// Only writes are under test here; a read that strays into this store fails loudly instead
        /// of returning something made up.
        /// </summary>
        public Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => throw new NotSupportedException();
        public Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => throw new NotSupportedException();
        public Task<long> LastSequenceAsync(CancellationToken cancel) => Task.FromResult(0L);
        public Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel) => Task.FromResult(new List<DocumentChange>());
        public Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel) => Task.CompletedTask;
        public void Dispose() { }
    }

    [Fact]
    public async Task A_write_runs_again_only_where_running_it_twice_cannot_pay_twice()
    {
        // where it fails, how often, marked not repeatable, then: how many times the body ran, and whether it failed
        (Fail Where, int Failures, bool NotRepeatable, int BodyRuns, bool Throws)[] cases =
        [
            (Fail.BeforeBody, 3, false, 1, false),
            (Fail.BeforeBody, 2, true, 1, false), // never reached its commit: safe whatever the body does
            (Fail.AfterBody, 1, false, 2, false), // a state-checked body finds its own work done, or does it
            (Fail.AfterBody, 1, true, 1, true), // an operator's grant: the unknown outcome is reported, not guessed at
            (Fail.Never, 0, true, 1, false),
        ];
        foreach (var c in cases)
        {
            var inner = new LosingStore(c.Where, c.Failures);
            // Ten seconds leave the few retries ample room, so the outcome rests on where the loss
            // falls and on the mark, not on the window.
            using var store = new FailoverStore(inner, TimeSpan.FromSeconds(10));
            int bodyRuns = 0;
            Task<int> Write()
            {
                // Write is not async, so the scope closes as soon as the task is returned,
                // possibly before the write has ended. The mark must therefore hold for a write
                // started inside the scope. A null scope is simply not disposed.
                using var scope = c.NotRepeatable ? FailoverStore.NotRepeatable() : null;
                return store.WriteAsync(_ => ValueTask.FromResult(Interlocked.Increment(ref bodyRuns)), CancellationToken.None);
            }
            string name = $"{c.Where} x{c.Failures}, not repeatable: {c.NotRepeatable}";
            // A loss after the body gives two runs when repeatable: run, lost, run again. Marked
            // not repeatable, it stops after one run and throws.
            if (c.Throws)
            {
                var e = await Assert.ThrowsAsync<CloudStoreException>(Write);
                Assert.Equal(CloudErrorCode.Unavailable, e.Code);
                // The word "unknown" sets this error apart from the plain "cannot be reached",
                // telling the caller that the write may have been committed.
                Assert.Contains("unknown", e.Message);
            }
            else
            {
                await Write();
            }
            // All the cases share one test, so the message names the one that failed.
            Assert.True(c.BodyRuns == bodyRuns, $"{name}: the body ran {bodyRuns} times");
        }
    }

    [Fact]
    public async Task A_lost_connection_is_given_up_once_the_window_is_spent_and_other_failures_at_once()
    {
        // With int.MaxValue failures no attempt within reach succeeds, so only the window can end
        // the retries.
        var down = new LosingStore(Fail.BeforeBody, int.MaxValue);
        using (var store = new FailoverStore(down, TimeSpan.FromMilliseconds(300)))
        {
            var e = await Assert.ThrowsAsync<CloudStoreException>(() => store.WriteAsync(_ => ValueTask.FromResult(0), CancellationToken.None));
            // Nothing reached a commit here, so the store's own error comes through rather than
            // one about an unknown outcome.
            Assert.Contains("cannot be reached", e.Message);
            // More than one attempt shows that it retried. Fewer than 100 in 300 ms shows that it
            // pauses between tries, since 100 would mean one about every 3 ms.
            Assert.True(down.Attempts is > 1 and < 100, $"{down.Attempts} attempts in the window");
        }

        // Answers of the database itself are not a lost connection: a refused value, a conflict lost too often.
        Exception[] answers =
        [
            new CloudException(CloudErrorCode.InvalidArgument, "bad value"),
            new CloudStoreException(CloudErrorCode.Unavailable, "too busy", new PostgresException("could not serialize", "ERROR", "ERROR", PostgresErrorCodes.SerializationFailure)),
        ];
        // The second answer carries the same Unavailable code as a lost connection, so the code
        // alone cannot decide; the PostgresException inside must.
        foreach (var answer in answers)
        {
            // The inner store fails only once, so a mistaken retry would succeed and no exception
            // would reach the assertion.
            var inner = new LosingStore(Fail.BeforeBody, 1, answer);
            using var store = new FailoverStore(inner, TimeSpan.FromSeconds(10));
            // ThrowsAnyAsync accepts derived types, which is needed because one answer is a
            // CloudException and the other a CloudStoreException.
            await Assert.ThrowsAnyAsync<CloudException>(() => store.WriteAsync(_ => ValueTask.FromResult(0), CancellationToken.None));
            Assert.Equal(1, inner.Attempts);
        }
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException, so the type alone cannot settle it and the
    /// SQLSTATE has to. A server that is stopping, starting or read-only counts as gone, while a
    /// duplicate key or a deadlock is an answer from a working one.
    /// </summary>
    [Fact]
    public void Which_failures_are_the_database_going_away()
    {
        (Exception Error, bool Lost)[] cases =
        [
            (new NpgsqlException("No suitable host was found."), true),
            (new CloudStoreException(CloudErrorCode.Unavailable, "x", new NpgsqlException("read", new IOException())), true),
            (new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true),
            (new PostgresException("the database system is starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true),
            (new PostgresException("cannot execute INSERT in a read-only transaction", "ERROR", "ERROR", PostgresErrorCodes.ReadOnlySqlTransaction), true),
            (new PostgresException("connection failure", "FATAL", "FATAL", PostgresErrorCodes.ConnectionFailure), true),
            (new PostgresException("duplicate key", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), false),
            (new PostgresException("deadlock", "ERROR", "ERROR", PostgresErrorCodes.DeadlockDetected), false),
            (new CloudException(CloudErrorCode.NotFound, "no such document"), false),
            (new InvalidOperationException("a fault of ours"), false),
        ];
        foreach (var (error, lost) in cases)
            Assert.True(FailoverStore.IsConnectionLoss(error) == lost, $"{error.GetType().Name}: {error.Message}");
    }
}
