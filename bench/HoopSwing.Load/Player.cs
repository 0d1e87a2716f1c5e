using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>The operator API over plain HTTP, with the key header; one client shared by the whole run.</summary>
internal sealed class Operator(string key)
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };

    public JsonElement Send(string server, HttpMethod method, string path, object? body)
    {
        using var request = new HttpRequestMessage(method, server + "/v1/admin/" + path);
        request.Headers.Add(Routes.OperatorKeyHeader, key);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = _http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: HTTP {(int)response.StatusCode} {text}");
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }
}

internal sealed class RunCounters
{
    public long Writes, Delivered, Lost, DuplicateClaims, DoubleGrants, UnexpectedAnswers, Failures;
    public readonly List<string> Problems = [];

    public void Problem(string text)
    {
        lock (Problems) if (Problems.Count < 20) Problems.Add(text);
    }
}

/// <summary>
/// One simulated player on the game's own HTTP transport: calls go to server A, the change stream is held on
/// server B, so every write the player (or the operator, through A) makes must cross the database to be seen.
/// </summary>
internal sealed class Player(int index, string runId, string serverA, string serverB, Stats stats, Operator op, RunCounters counters, double duplicateShare)
{
    public string Uid { get; private set; } = "";
    public string Email => $"load-{runId}-{index}@example.com";
    public long GemsExpected, CoinsExpected;
    public int Claims;
    public readonly List<string> ClaimedOffers = [];

    private readonly object _gate = new();
    private int _ownEvents;
    private long _lastEventAt;
    private readonly Random _random = new(index * 7919 + 17);

    // Each simulated player is a thread of its own that does one thing at a time, as a person playing does, so it
    // waits for each answer where it stands.
    private static T Wait<T>(Task<T> call) => call.GetAwaiter().GetResult();

    private static bool Wait(Task call)
    {
        call.GetAwaiter().GetResult();
        return true;
    }

    public void Run(DateTime until, CancellationToken stop)
    {
        using var a = new HttpTransport(serverA);
        using var b = new HttpTransport(serverB);
        using var second = new HttpTransport(serverB);
        string idToken = stats.Time("identity/local-token", () => Wait(a.IssueLocalGoogleIdTokenAsync(new IdentityAccount(Email, "Load " + index, ""), stop)));
        // Signing in through B makes B's stream speak for this player; the session works on every server of the database.
        var grant = stats.Time("auth/signin", () => Wait(b.SignInAsync(idToken, nonce: null, stop)));
        Uid = grant.Uid;
        string token = grant.SessionToken;
        string profile = Paths.User(Uid);

        using var connected = new ManualResetEventSlim();
        using var listener = Wait(b.SubscribeChangesAsync(-1, batch =>
        {
            if (batch.Count == 0) { connected.Set(); return; }
            long now = Stopwatch.GetTimestamp();
            bool own = false;
            foreach (var c in batch)
                if (c.Path == profile || c.Path.StartsWith(profile + "/", StringComparison.Ordinal)) own = true;
            if (!own) return;
            lock (_gate)
            {
                _ownEvents++;
                _lastEventAt = now;
                Monitor.PulseAll(_gate);
            }
        }, stop));
        if (!connected.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException($"player {index}: the change stream on B did not open");

        if (stats.Time("document_get", () => Wait(a.GetDocumentAsync(token, profile, stop))) is null)
            Write("document_set (profile)", () => Wait(a.SetDocumentAsync(token, profile, NewProfile(grant), stop)));
        var first = (IReadOnlyDictionary<string, object?>)Write("requestAuth", () => Wait(a.CallFunctionAsync(token, FunctionNames.RequestAuth, null, stop)))!;
        Expect(first, "requestAuth");
        GemsExpected += (long)first["dailyBonusGems"]!;
        stats.Time("document_get", () => Wait(a.GetDocumentAsync(token, profile, stop)));

        while (DateTime.UtcNow < until && !stop.IsCancellationRequested)
        {
            // The operator grants the fee and an offer, through A; the player's stream on B must see both.
            Write("admin grant gems", () => op.Send(serverA, HttpMethod.Post, $"users/{Uid}/balances", new { gems = 50 }));
            GemsExpected += 50;
            string offerId = Write("admin offer create", () => op.Send(serverA, HttpMethod.Post, $"users/{Uid}/offers", new { fees = 50, reward = 500, status = "LOCKED" }))
                .GetProperty("offerId").GetString()!;
            var data = new Dictionary<string, object?> { ["offerId"] = offerId };
            var unlocked = (IReadOnlyDictionary<string, object?>)Write("megaOffer_unlock", () => Wait(a.CallFunctionAsync(token, FunctionNames.MegaOfferUnlock, data, stop)))!;
            Expect(unlocked, "megaOffer_unlock");
            GemsExpected -= 50;

            if (_random.NextDouble() < duplicateShare)
            {
                // The same claim from two connections at once (A and B): exactly one may pay.
                Interlocked.Increment(ref counters.DuplicateClaims);
                using var go = new Barrier(2);
                object? Claim(HttpTransport t, string name)
                {
                    go.SignalAndWait();
                    return stats.Time(name, () => Wait(t.CallFunctionAsync(token, FunctionNames.MegaOfferClaim, data, stop)));
                }
                var (n0, t0) = Mark();
                var one = Task.Factory.StartNew(() => Claim(a, "megaOffer_claim"), TaskCreationOptions.LongRunning);
                var two = Claim(second, "megaOffer_claim (twin on B)");
                var answers = new[] { one.GetAwaiter().GetResult(), two }.Cast<IReadOnlyDictionary<string, object?>>().ToList();
                AwaitDelivery("megaOffer_claim", n0, t0);
                int paid = answers.Count(x => x["status"] as string == FunctionAnswers.Success);
                int refused = answers.Count(x => x["status"] as string == FunctionAnswers.Failed && x["reason"] as string == FailureReasons.AlreadyClaimed);
                if (paid > 1)
                {
                    Interlocked.Increment(ref counters.DoubleGrants);
                    counters.Problem($"player {index}: offer {offerId} paid twice");
                }
                if (paid != 1 || refused != 1)
                {
                    Interlocked.Increment(ref counters.UnexpectedAnswers);
                    counters.Problem($"player {index}: twin claims answered {string.Join(" / ", answers.Select(Describe))}");
                }
                Claims += paid;
            }
            else
            {
                var claimed = (IReadOnlyDictionary<string, object?>)Write("megaOffer_claim", () => Wait(a.CallFunctionAsync(token, FunctionNames.MegaOfferClaim, data, stop)))!;
                Expect(claimed, "megaOffer_claim");
                Claims++;
            }
            CoinsExpected += 500;
            ClaimedOffers.Add(offerId);
            Think(stop);
        }
    }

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

    private void Think(CancellationToken stop)
    {
        // A player spends a while on screen between two offers; without it the run measures a queue, not a game.
        stop.WaitHandle.WaitOne(_random.Next(500, 1500));
    }

    private static string Describe(IReadOnlyDictionary<string, object?> r) => r["status"] + (r.TryGetValue("reason", out var why) ? " " + why : "");

    private void Expect(IReadOnlyDictionary<string, object?> answer, string call)
    {
        if (answer["status"] as string == FunctionAnswers.Success) return;
        Interlocked.Increment(ref counters.UnexpectedAnswers);
        counters.Problem($"player {index}: {call} answered {Describe(answer)}");
        throw new InvalidOperationException($"{call} answered {Describe(answer)}");
    }

    private (int Events, long Started) Mark()
    {
        lock (_gate) return (_ownEvents, Stopwatch.GetTimestamp());
    }

    /// <summary>Runs a write that must reach this player's stream on B, and times both the call and the delivery.</summary>
    private T Write<T>(string name, Func<T> call)
    {
        var (n0, t0) = Mark();
        var r = stats.Time(name, call);
        AwaitDelivery(name, n0, t0);
        return r;
    }

    private void Write(string name, Action call) => Write<int>(name, () => { call(); return 0; });

    private void AwaitDelivery(string name, int eventsBefore, long started)
    {
        Interlocked.Increment(ref counters.Writes);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        lock (_gate)
        {
            while (_ownEvents == eventsBefore)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    Interlocked.Increment(ref counters.Lost);
                    counters.Problem($"player {index}: {name} through A never reached the stream on B (10 s)");
                    return;
                }
                Monitor.Wait(_gate, left);
            }
            stats.Add("delivery A→B", Stopwatch.GetElapsedTime(started, _lastEventAt).TotalMilliseconds);
        }
        Interlocked.Increment(ref counters.Delivered);
    }
}
