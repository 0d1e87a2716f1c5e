using System.Diagnostics;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>What every player of a run shares: where samples go now, the operator, the counters and the options.</summary>
internal sealed class RunContext(LoadOptions options, Operator op, RunCounters counters)
{
    public LoadOptions Options { get; } = options;
    public Operator Operator { get; } = op;
    public RunCounters Counters { get; } = counters;

    /// <summary>The phase samples land in; swapped by the run between ramp, measured window and steps.</summary>
    public Stats Stats { get => Volatile.Read(ref _stats); set => Volatile.Write(ref _stats, value); }

    private Stats _stats = new();
}

/// <summary>
/// One simulated casual player on the game's own HTTP transport: its calls go to one server, its change stream is
/// held on another, so every write it (or the operator) makes must cross the database to be seen. It behaves like
/// a person: one thing at a time, a pause to think between actions, awaiting each answer without holding a thread.
/// </summary>
internal sealed class Player(int index, string runId, string callServer, string streamServer, RunContext run)
{
    public int Index => index;
    public string Uid { get; private set; } = "";
    public string Email => $"load-{runId}-{index}@example.com";
    public string StreamServer => streamServer;

    /// <summary>What the player knows it owns; a call whose answer was lost widens the range to both outcomes.</summary>
    public Account Gems { get; } = new();

    public Account Coins { get; } = new();

    /// <summary>Offers the server answered as paid to this player.</summary>
    public List<string> ClaimedOffers { get; } = [];

    /// <summary>
    /// True once the session has started (stream open, profile made): before that an operator's change could
    /// land ahead of the stream, which then rightly never shows it.
    /// </summary>
    public bool Ready => Volatile.Read(ref _ready);

    private bool _ready;

    /// <summary>The longest a call of this player took from its first try to its answer, retries included.</summary>
    public double LongestGapMs { get; private set; }

    private readonly object _gate = new();
    private long _lastSequence = -1;

    // Writes still waiting for their change of the profile on the stream, oldest first (see MarkWrite).
    private readonly List<PendingWrite> _pending = [];

    // Deliveries awaited beside the loop when players are paced by their answers; all awaited before the session ends.
    private readonly List<Task> _following = [];
    private readonly Random _random = new(index * 7919 + 17);
    private string _token = "";
    private string _profile = "";
    private (string Id, long Fee, long Reward, string Status)? _offer;

    private Stats Stats => run.Stats;
    private RunCounters Counters => run.Counters;
    private LoadOptions Options => run.Options;

    /// <summary>Done when the player has made its last call (or stopped); its stream stays open until the run ends.</summary>
    public Task Active => _active.Task;

    private readonly TaskCompletionSource _active = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task RunAsync(DateTime until, CancellationToken stop)
    {
        try
        {
            await SessionAsync(until, stop);
        }
        catch
        {
            // A stopped player's stream is closed: operators leave it alone from now on.
            Volatile.Write(ref _ready, false);
            throw;
        }
        finally
        {
            _active.TrySetResult();
        }
    }

    private async Task SessionAsync(DateTime until, CancellationToken stop)
    {
        using var calls = new HttpTransport(callServer);
        using var streams = new HttpTransport(streamServer);

        // The session's start, as the game makes it: sign-in, the stream, the profile, the push token, "requestAuth".
        string idToken = await CallAsync("identity/local-token", c => calls.IssueLocalGoogleIdTokenAsync(new IdentityAccount(Email, "Load " + index, ""), c));
        // Signing in through the stream's server makes that stream speak for this player; the session works on every server.
        var grant = await CallAsync("auth/signin", c => streams.SignInAsync(idToken, nonce: null, c));
        Follow(grant.Uid);
        _token = grant.SessionToken;

        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listener = await streams.SubscribeChangesAsync(-1, batch => OnChanges(batch, connected), CancellationToken.None);
        if (await Task.WhenAny(connected.Task, Task.Delay(TimeSpan.FromSeconds(30), CancellationToken.None)) != connected.Task)
            throw new InvalidOperationException($"player {index}: the change stream on {streamServer} did not open");

        if (await CallAsync("document_get", c => calls.GetDocumentAsync(_token, _profile, c)) is null)
            await WriteAsync("document_set (profile)", async c => { await calls.SetDocumentAsync(_token, _profile, NewProfile(grant), c); return 0; });
        // Gems a returning player would have earned before; the offers' fees are paid from them during the run.
        // A grant is not tried again: after a lost answer a second one could pay twice.
        try
        {
            await WriteAsync("setup: operator seed", async c => { await run.Operator.GrantGemsAsync(callServer, Uid, Options.SeedGems, c); return 0; }, retry: false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Gems.Unknown(Options.SeedGems);
            throw;
        }
        Gems.Answered(Options.SeedGems);
        await WriteAsync("document_update (tokenFCM)", async c => { await calls.UpdateFieldAsync(_token, _profile, "tokenFCM", "load-fcm-" + index, c); return 0; });
        await RequestAuthAsync(calls);
        await ReadOffersAsync(calls);
        Volatile.Write(ref _ready, true);

        bool first = true;
        while (DateTime.UtcNow < until && !stop.IsCancellationRequested)
        {
            // The first pause is a random part of a whole one, so the players' actions are spread evenly in time
            // from the start instead of arriving in waves a think apart.
            if (!await ThinkAsync(until, first, stop)) break;
            first = false;
            double roll = _random.NextDouble();
            if (roll < Options.OfferShare) await OfferStepAsync(calls, streams);
            else if (roll < Options.OfferShare + Options.ReadShare)
                await CallAsync("document_get", c => calls.GetDocumentAsync(_token, _profile, c));
            else Interlocked.Increment(ref Counters.RoundsPlayed); // a game played: the game calls nothing
        }
        // Paced by its answers, the player's last changes may still be on their way; the checks need their outcome.
        await Task.WhenAll(_following);
        _active.TrySetResult();
        // The stream stays open until the run ends: an operator's grant may still be on its way to it.
        try
        {
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
            // the run is over
        }
    }

    /// <summary>Once per session start: the day's bonus and an open offer.</summary>
    private async Task RequestAuthAsync(HttpTransport calls)
    {
        bool retried = false;
        var answer = await WriteAsync("requestAuth", c => Function(calls, FunctionNames.RequestAuth, null, c), onRetry: () => retried = true);
        Expect(answer, "requestAuth");
        long bonus = (long)answer[FunctionAnswers.DailyBonusGems]!;
        Gems.Answered(bonus);
        // A lost first answer may have paid the bonus that the retry then found paid already.
        if (retried && bonus == 0) Gems.Unknown(run.Options.DailyBonusGems);
    }

    private async Task ReadOffersAsync(HttpTransport calls)
    {
        var docs = await CallAsync("query (open offers)", c => calls.QueryAsync(_token, Paths.OffersOf(Uid), [OfferRule.NotCompleted], c));
        _offer = null;
        foreach (var d in docs)
        {
            string? status = d.Fields.GetValueOrDefault(OfferRule.StatusField) as string;
            if (!OfferRule.IsOpen(status)) continue;
            _offer = (d.Id, d.Fields.GetValueOrDefault(OfferRule.FeesField) as long? ?? 0, d.Fields.GetValueOrDefault(OfferRule.RewardField) as long? ?? 0, status!);
            break;
        }
    }

    /// <summary>The home screen's offer: unlock it when the gems allow, or watch the ad and claim it once unlocked.</summary>
    private async Task OfferStepAsync(HttpTransport calls, HttpTransport streams)
    {
        if (_offer is not { } offer) { await ReadOffersAsync(calls); return; }
        var data = new Dictionary<string, object?> { [FunctionAnswers.OfferId] = offer.Id };
        if (offer.Status == OfferRule.Locked)
        {
            if (Gems.Low < offer.Fee)
            {
                // The player cannot pay it yet and plays on; without a pause a player with no think time would spin.
                await Task.Delay(TimeSpan.FromMilliseconds(100));
                return;
            }
            var unlocked = await StepAsync("megaOffer_unlock", c => Function(calls, FunctionNames.MegaOfferUnlock, data, c));
            Expect(unlocked, "megaOffer_unlock");
            // Without "gemsSpent" the offer was open already: an attempt whose answer was lost had paid the fee.
            Gems.Answered(-(unlocked.GetValueOrDefault(FunctionAnswers.GemsSpent) as long? ?? offer.Fee));
            _offer = offer with { Status = OfferRule.Pending };
            return;
        }

        // The partner-app step: a rewarded ad, the install and its use, then the claim (the ad itself calls nothing).
        Interlocked.Increment(ref Counters.AdsWatched);
        Dictionary<string, object?> claimed;
        if (_random.NextDouble() < Options.Duplicates)
        {
            // The same claim from two connections at once, one to each server: exactly one may pay.
            Interlocked.Increment(ref Counters.DuplicateClaims);
            var w = Mark();
            var one = CallAsync("megaOffer_claim", c => Function(calls, FunctionNames.MegaOfferClaim, data, c));
            var two = CallAsync("megaOffer_claim (twin)", c => Function(streams, FunctionNames.MegaOfferClaim, data, c));
            var answers = await Task.WhenAll(one, two);
            await FollowAsync("megaOffer_claim", w, Stopwatch.GetTimestamp());
            int paid = answers.Count(x => x[FunctionAnswers.Status] as string == FunctionAnswers.Success);
            int refused = answers.Count(x => x[FunctionAnswers.Status] as string == FunctionAnswers.Failed && x[FunctionAnswers.Reason] as string == FailureReasons.AlreadyClaimed);
            if (paid > 1)
            {
                Interlocked.Increment(ref Counters.DoubleGrants);
                Counters.Problem($"player {index}: offer {offer.Id} paid twice");
            }
            // After a retry both may find the offer paid by an attempt whose answer was lost.
            if (!(paid == 1 && refused == 1 || _retriedSinceMark && paid == 0 && refused == 2))
            {
                Interlocked.Increment(ref Counters.UnexpectedAnswers);
                Counters.Problem($"player {index}: twin claims answered {string.Join(" / ", answers.Select(Describe))}");
            }
            claimed = answers.FirstOrDefault(x => x[FunctionAnswers.Status] as string == FunctionAnswers.Success) ?? answers[0];
        }
        else claimed = await StepAsync("megaOffer_claim", c => Function(calls, FunctionNames.MegaOfferClaim, data, c));

        bool alreadyMine = claimed[FunctionAnswers.Status] as string == FunctionAnswers.Failed && claimed[FunctionAnswers.Reason] as string == FailureReasons.AlreadyClaimed;
        if (!alreadyMine) Expect(claimed, "megaOffer_claim");
        // "ALREADY_CLAIMED" for this player's own offer means an answer lost on the way had paid it.
        long reward = claimed.GetValueOrDefault(FunctionAnswers.CoinsGranted) as long? ?? offer.Reward;
        Coins.Answered(reward);
        lock (ClaimedOffers) ClaimedOffers.Add(offer.Id);
        // The home screen follows the offers: the next one and its fee are read back as the game would see them.
        await ReadOffersAsync(calls);
    }

    private bool _retriedSinceMark;

    /// <summary>The prefix of the samples of a write's wait for its stream after its answer came.</summary>
    public const string AfterAnswer = "stream after answer: ";

    private async Task<Dictionary<string, object?>> Function(HttpTransport t, string name, object? data, CancellationToken c) =>
        new((IReadOnlyDictionary<string, object?>)(await t.CallFunctionAsync(_token, name, data, c) ?? throw new InvalidOperationException(name + " answered nothing")));

    private Dictionary<string, object?> NewProfile(SessionGrant g) => new()
    {
        ["coins"] = 0L,
        ["gems"] = 0L,
        ["level"] = 0L,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
        ["tokenFCM"] = "",
        ["userAndroidId"] = "load-" + index,
        ["userCountry"] = "",
        ["userEmail"] = g.Email,
        ["userId"] = g.Uid,
        ["userName"] = g.DisplayName,
        ["userPhotoURL"] = g.PhotoUrl,
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };

    /// <summary>A person's pause between two actions; false when the run ends first.</summary>
    private async Task<bool> ThinkAsync(DateTime until, bool first, CancellationToken stop)
    {
        var (min, max) = Options.Think;
        var pause = TimeSpan.FromSeconds(first ? _random.NextDouble() * max : min + _random.NextDouble() * (max - min));
        var left = until - DateTime.UtcNow;
        if (left <= pause) return false;
        try
        {
            await Task.Delay(pause, stop);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static string Describe(IReadOnlyDictionary<string, object?> r) => r[FunctionAnswers.Status] + (r.TryGetValue(FunctionAnswers.Reason, out var why) ? " " + why : "");

    private void Expect(IReadOnlyDictionary<string, object?> answer, string call)
    {
        if (answer[FunctionAnswers.Status] as string == FunctionAnswers.Success) return;
        Interlocked.Increment(ref Counters.UnexpectedAnswers);
        Counters.Problem($"player {index}: {call} answered {Describe(answer)}");
        throw new InvalidOperationException($"{call} answered {Describe(answer)}");
    }

    // ---- the change stream ----

    /// <summary>The user whose stream this is, set by signing in; tests set it to hand the player batches of their own.</summary>
    internal void Follow(string uid)
    {
        Uid = uid;
        _profile = Paths.User(uid);
    }

    internal void OnChanges(IReadOnlyList<DocumentChange> batch) => OnChanges(batch, new TaskCompletionSource());

    private void OnChanges(IReadOnlyList<DocumentChange> batch, TaskCompletionSource connected)
    {
        if (batch.Count == 0) { connected.TrySetResult(); return; }
        long now = Stopwatch.GetTimestamp();
        List<PendingWrite>? arrived = null;
        lock (_gate)
        {
            int profileRows = 0;
            foreach (var c in batch)
            {
                // A stream resumes after the last sequence it saw: one seen again, or out of order, is a fault of the feed.
                if (c.Sequence <= _lastSequence)
                {
                    Interlocked.Increment(ref Counters.OutOfOrder);
                    Counters.Problem($"player {index}: change {c.Sequence} ({c.Path}) came after {_lastSequence}");
                }
                _lastSequence = Math.Max(_lastSequence, c.Sequence);
                if (c.Path == _profile) profileRows++;
            }
            for (; profileRows > 0 && _pending.Count > 0; profileRows--)
            {
                (arrived ??= []).Add(_pending[0]);
                _pending.RemoveAt(0);
            }
        }
        if (arrived is not null) foreach (var w in arrived) w.Arrived.TrySetResult(now);
    }

    /// <summary>
    /// A write of this player's profile about to be made (by the player or by an operator). Every such write that
    /// commits is one row of the profile's path on the stream (a transaction lists each path it changed once), and
    /// the rows come in commit order, so the n-th row after a mark belongs to the n-th write still waiting: counting
    /// rows, not batches, keeps each write's delivery its own even when the next write is already under way.
    /// </summary>
    internal sealed class PendingWrite(long started)
    {
        public long Started { get; } = started;
        public TaskCompletionSource<long> Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private PendingWrite Mark()
    {
        _retriedSinceMark = false;
        return MarkWrite();
    }

    /// <summary>Marks a write about to be made, for its delivery to be awaited (an operator's grant as much as the player's own).</summary>
    public PendingWrite MarkWrite()
    {
        var w = new PendingWrite(Stopwatch.GetTimestamp());
        lock (_gate) _pending.Add(w);
        return w;
    }

    /// <summary>A marked write that failed: no delivery is awaited for it.</summary>
    public void Forget(PendingWrite write)
    {
        lock (_gate) _pending.Remove(write);
    }

    /// <summary>
    /// Waits for the write's change on this player's stream, and times it; not cut short by the end of the run, since
    /// a change that never comes must be counted as lost.
    /// </summary>
    public async Task AwaitDeliveryAsync(string name, PendingWrite write, long answered = 0)
    {
        var stats = Stats;
        stats.CountWrite();
        long at;
        try
        {
            at = await write.Arrived.Task.WaitAsync(Options.DeliveryTimeout, CancellationToken.None);
        }
        catch (TimeoutException)
        {
            bool gone;
            lock (_gate) gone = _pending.Remove(write);
            if (!gone) at = await write.Arrived.Task; // its row came just now
            else
            {
                Interlocked.Increment(ref Counters.Lost);
                Counters.Problem($"player {index}: {name} never reached the stream on {streamServer} ({Options.DeliveryTimeout.TotalSeconds:0} s)");
                return;
            }
        }
        stats.Add("delivery", Stopwatch.GetElapsedTime(write.Started, at).TotalMilliseconds);
        // How long the player waited for its stream once it had its answer: the feed's share of a cycle.
        if (answered != 0) stats.Add(AfterAnswer + name, Math.Max(0, Stopwatch.GetElapsedTime(answered, at).TotalMilliseconds));
        Interlocked.Increment(ref Counters.Delivered);
    }

    /// <summary>
    /// After a write of the offer's steps: paced by the stream, the player waits for its change before it acts again;
    /// paced by its answers, it goes on at once and the change is awaited beside the loop (and before the session ends).
    /// </summary>
    private Task FollowAsync(string name, PendingWrite write, long answered)
    {
        var delivery = AwaitDeliveryAsync(name, write, answered);
        if (Options.Loop == StressLoop.Stream) return delivery;
        if (_following.Count >= 64) _following.RemoveAll(t => t.IsCompleted);
        _following.Add(delivery);
        return Task.CompletedTask;
    }

    /// <summary>A write whose change must reach this player's stream: the call and the delivery are both timed.</summary>
    private async Task<T> WriteAsync<T>(string name, Func<CancellationToken, Task<T>> call, Action? onRetry = null, bool retry = true)
    {
        var w = Mark();
        var r = await CallAsync(name, call, onRetry, retry);
        await AwaitDeliveryAsync(name, w, Stopwatch.GetTimestamp());
        return r;
    }

    /// <summary>A write of the offer's steps, followed on the stream as the loop's pacing says.</summary>
    private async Task<T> StepAsync<T>(string name, Func<CancellationToken, Task<T>> call)
    {
        var w = Mark();
        var r = await CallAsync(name, call);
        await FollowAsync(name, w, Stopwatch.GetTimestamp());
        return r;
    }

    /// <summary>
    /// One call, timed. A failure is tried again for up to <see cref="LoadOptions.Patience"/> after the first
    /// failure (a person taps again after "Try again"); past that the player stops. The time from the first try to the answer is the gap it saw.
    /// </summary>
    private async Task<T> CallAsync<T>(string name, Func<CancellationToken, Task<T>> call, Action? onRetry = null, bool retry = true)
    {
        var stats = Stats;
        long first = Stopwatch.GetTimestamp(), firstFailure = 0;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                // A call under way is never cancelled by the end of the run: its outcome must be known to the checks.
                var r = await call(CancellationToken.None);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                stats.Add(name, ms);
                stats.CountCall();
                double gap = Stopwatch.GetElapsedTime(first).TotalMilliseconds;
                if (gap > LongestGapMs) LongestGapMs = gap;
                return r;
            }
            catch (Exception e) when (e is CloudException or HttpRequestException or TaskCanceledException or IOException)
            {
                stats.Error(name);
                // Patience counts from the first failure: a call that took long to fail still gets its second try.
                if (firstFailure == 0) firstFailure = Stopwatch.GetTimestamp();
                if (!retry || Stopwatch.GetElapsedTime(firstFailure) >= Options.Patience) throw;
                Interlocked.Increment(ref Counters.Retries);
                _retriedSinceMark = true;
                onRetry?.Invoke();
                await Task.Delay(TimeSpan.FromMilliseconds(250 + _random.Next(250)), CancellationToken.None);
            }
        }
    }
}

/// <summary>A balance as the player knows it: the sure part, and what calls whose answers were lost may have added.</summary>
internal sealed class Account
{
    private long _low, _high;

    public long Low { get { lock (this) return _low; } }

    public long High { get { lock (this) return _high; } }

    public void Answered(long delta)
    {
        lock (this) { _low += delta; _high += delta; }
    }

    /// <summary>A change that may or may not have been committed.</summary>
    public void Unknown(long delta)
    {
        lock (this)
        {
            if (delta > 0) _high += delta;
            else _low += delta;
        }
    }

    public bool Holds(long actual)
    {
        lock (this) return actual >= _low && actual <= _high;
    }

    public override string ToString()
    {
        lock (this) return _low == _high ? _low.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{_low}..{_high}";
    }
}
