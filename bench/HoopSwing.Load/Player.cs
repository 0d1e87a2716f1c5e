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
    private int _ownEvents;
    private long _lastEventAt;
    private long _lastSequence = -1;
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
        Uid = grant.Uid;
        _token = grant.SessionToken;
        _profile = Paths.User(Uid);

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
            var unlocked = await WriteAsync("megaOffer_unlock", c => Function(calls, FunctionNames.MegaOfferUnlock, data, c));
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
            var (n0, t0) = Mark();
            var one = CallAsync("megaOffer_claim", c => Function(calls, FunctionNames.MegaOfferClaim, data, c));
            var two = CallAsync("megaOffer_claim (twin)", c => Function(streams, FunctionNames.MegaOfferClaim, data, c));
            var answers = await Task.WhenAll(one, two);
            await AwaitDeliveryAsync("megaOffer_claim", n0, t0);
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
        else claimed = await WriteAsync("megaOffer_claim", c => Function(calls, FunctionNames.MegaOfferClaim, data, c));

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

    private void OnChanges(IReadOnlyList<DocumentChange> batch, TaskCompletionSource connected)
    {
        if (batch.Count == 0) { connected.TrySetResult(); return; }
        long now = Stopwatch.GetTimestamp();
        bool own = false;
        TaskCompletionSource? wake = null;
        lock (_gate)
        {
            foreach (var c in batch)
            {
                // A stream resumes after the last sequence it saw: one seen again, or out of order, is a fault of the feed.
                if (c.Sequence <= _lastSequence)
                {
                    Interlocked.Increment(ref Counters.OutOfOrder);
                    Counters.Problem($"player {index}: change {c.Sequence} ({c.Path}) came after {_lastSequence}");
                }
                _lastSequence = Math.Max(_lastSequence, c.Sequence);
                if (c.Path == _profile || c.Path.StartsWith(_profile + "/", StringComparison.Ordinal)) own = true;
            }
            if (!own) return;
            _ownEvents++;
            _lastEventAt = now;
            wake = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        wake.TrySetResult();
    }

    private (int Events, long Started) Mark()
    {
        _retriedSinceMark = false;
        return MarkEvents();
    }

    /// <summary>Where this player's stream stands now, for a write made by someone else (the operator).</summary>
    public (int Events, long Started) MarkEvents()
    {
        lock (_gate) return (_ownEvents, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Waits for a change of this player's own documents on its stream after a write, and times it; not cut short
    /// by the end of the run, since a change that never comes must be counted as lost.
    /// </summary>
    public async Task AwaitDeliveryAsync(string name, int eventsBefore, long started)
    {
        var stats = Stats;
        stats.CountWrite();
        var deadline = Stopwatch.GetTimestamp() + (long)(Options.DeliveryTimeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (_ownEvents != eventsBefore)
                {
                    stats.Add("delivery", Stopwatch.GetElapsedTime(started, _lastEventAt).TotalMilliseconds);
                    Interlocked.Increment(ref Counters.Delivered);
                    return;
                }
                changed = _changed.Task;
            }
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero)
            {
                Interlocked.Increment(ref Counters.Lost);
                Counters.Problem($"player {index}: {name} never reached the stream on {streamServer} ({Options.DeliveryTimeout.TotalSeconds:0} s)");
                return;
            }
            try
            {
                await changed.WaitAsync(left, CancellationToken.None);
            }
            catch (TimeoutException)
            {
                // looked at again above
            }
        }
    }

    /// <summary>A write whose change must reach this player's stream: the call and the delivery are both timed.</summary>
    private async Task<T> WriteAsync<T>(string name, Func<CancellationToken, Task<T>> call, Action? onRetry = null, bool retry = true)
    {
        var (n0, t0) = Mark();
        var r = await CallAsync(name, call, onRetry, retry);
        await AwaitDeliveryAsync(name, n0, t0);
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
