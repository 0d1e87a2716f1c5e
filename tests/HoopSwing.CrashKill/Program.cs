/*
 * Runs as two processes from one assembly: KillerAsync starts WorkerAsync as a child, lets it work
 * for a random moment, kills it and has CheckAsync reopen the store to look for anything torn or
 * lost. The child announces its steps on standard output, and the killer keeps what was confirmed
 * in a Journal that outlives the children, so each check covers the whole run so far. The worker
 * has to be dead and its output read to the end before a check starts.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.CrashKill;

/// <summary>
/// Kills a backend with SIGKILL in the middle of its work, over and over, and checks after each kill that the store
/// holds only whole commits: a claim paid once or not at all (ledger against balances), a document whole or absent.
///
///   crashkill backend --data-dir DIR [--database CONN] [--kills N] [--seed S]   the killer (exit 0: nothing lost)
///   crashkill worker  --data-dir DIR [--database CONN]                          claims and writes until killed
///
/// On PostgreSQL (--database) the killer hands the worker the installation's signing keys in the environment.
/// </summary>
public static class Program
{
    /// <summary>
    /// Every worker signs in as this one account, so offers, ledger rows and coins pile up over the
    /// kills and the checks can compare them as a whole.
    /// </summary>
    public const string Email = "crash@example.com";
    private const int Reward = 100;
    private const string KeyVariable = "HOOPSWING_Cloud__IdTokenSigningKey";
    private const string SessionKeyVariable = "HOOPSWING_Cloud__SessionSigningKey";

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var options = Options.Parse(args);
            return options.Verb switch
            {
                "worker" => await WorkerAsync(options),
                "backend" => await KillerAsync(options),
                _ => Usage(),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: crashkill backend --data-dir DIR [--database CONN] [--kills N] [--seed S] | worker --data-dir DIR [--database CONN]");
        return 1;
    }

    private sealed record Options(string Verb, string DataDir, string? Database, int Kills, int Seed)
    {
        public static Options Parse(string[] args)
        {
            if (args.Length == 0) throw new ArgumentException("no verb");
            string? dir = null, db = null;
            int kills = 20, seed = Environment.TickCount;
            for (int i = 1; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop does not take that value for the next
                // option. When nothing follows, i stays put and the message names the option
                // itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--data-dir": dir = Next(); break;
                    case "--database": db = Next(); break;
                    case "--kills": kills = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            return new Options(args[0], dir ?? throw new ArgumentException("--data-dir is required"), db, kills, seed);
        }
    }

    /// <summary>
    /// The PostgreSQL branch takes the signing keys from the environment in both processes. The
    /// killer has to set them before its first call here, or its own checks and the worker would
    /// not open the store with the same keys.
    /// </summary>
    private static Task<CloudBackend> OpenAsync(Options o) => o.Database is null
        ? CloudBackend.OpenAsync(new DataFolders(o.DataDir).Cloud, new CloudOptions())
        : CloudBackend.OpenPostgresAsync(o.Database, IdentityKeys.FromText(Environment.GetEnvironmentVariable(KeyVariable), Environment.GetEnvironmentVariable(SessionKeyVariable)), new CloudOptions());

    /// <summary>A payload whose digest rides along in another field: a half-written document cannot match it.</summary>
    private static string Payload(long n) => string.Concat(Enumerable.Repeat(n.ToString("x8", System.Globalization.CultureInfo.InvariantCulture), 2000));

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Everything follows from n, so a reader can rebuild the expected content from the number
    /// alone. For n = 3 the payload is "00000003" repeated 2000 times (16,000 characters) and the
    /// list runs from 150 to 199.
    /// </summary>
    private static Dictionary<string, object?> Document(long n)
    {
        var payload = Payload(n);
        return new() { ["n"] = n, ["payload"] = payload, ["digest"] = Digest(payload), ["list"] = Enumerable.Range(0, 50).Select(i => (object?)(n * 50 + i)).ToList() };
    }

    /// <summary>
    /// Rebuilds what Document would have made for the stored n and compares field by field, so a
    /// mix of two writes fails even if each field is intact. A missing or mistyped n comes out as
    /// -1 and is never whole. The caller still has to compare n with the number it expected, since
    /// a whole document may be the wrong one.
    /// </summary>
    private static bool Whole(IReadOnlyDictionary<string, object?> doc, out long n)
    {
        long m = n = doc.TryGetValue("n", out var v) && v is long l ? l : -1;
        return m >= 0 && doc.TryGetValue("payload", out var p) && p is string payload && payload == Payload(m)
               && doc.TryGetValue("digest", out var d) && d is string digest && digest == Digest(payload)
               && doc.TryGetValue("list", out var list) && list is List<object?> items && items.Count == 50 && items.Select((x, i) => x is long k && k == m * 50 + i).All(b => b);
    }

    private static async Task<string> SessionAsync(CloudBackend backend) =>
        (await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount(Email, "Crash", "")))).SessionToken;

    /// <summary>
    /// Creates the profile only when there is none. A restarted worker must keep the old one:
    /// writing coins = 0 again would break the match between balance and ledger that CheckAsync
    /// demands.
    /// </summary>
    private static async Task<string> EnsureUserAsync(CloudBackend backend)
    {
        var grant = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount(Email, "Crash", "")));
        if (await backend.GetDocumentAsync(grant.SessionToken, "users/" + grant.Uid) is null)
            await backend.SetDocumentAsync(grant.SessionToken, "users/" + grant.Uid, new Dictionary<string, object?>
            {
                ["coins"] = 0L,
                ["gems"] = 0L,
                ["level"] = 0L,
                ["ratingDone"] = false,
                ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
                ["tokenFCM"] = "",
                ["userAndroidId"] = "crash-device",
                ["userCountry"] = "",
                ["userEmail"] = Email,
                ["userId"] = grant.Uid,
                ["userName"] = "Crash",
                ["userPhotoURL"] = "",
                ["utmAvailable"] = false,
                ["utmSource"] = "",
            });
        return grant.Uid;
    }

    /// <summary>Claims, full writes, rewrites and one-field updates, each announced before and after, until killed.</summary>
    private static async Task<int> WorkerAsync(Options o)
    {
        using var backend = await OpenAsync(o);
        var uid = await EnsureUserAsync(backend);
        var session = await SessionAsync(backend);
        var admin = backend.Admin;
        // Carries on from the number the last committed write left behind, or from 0 in a new
        // store, so a restarted worker does not write over earlier documents.
        long n = await backend.Admin.GetDocumentAsync("crash/state") is { } state && state["next"] is long next ? next : 0;
        // The first line out ends the killer's wait for the start; only after it does the random
        // delay to the kill begin.
        Console.WriteLine("ready " + uid);
        while (true)
        {
            // The offer is committed before it is announced, so a kill around here leaves a
            // PENDING offer without a ledger row, which CheckAsync accepts.
            string id = await admin.CreateOfferAsync(uid, 0, Reward, "PENDING");
            Console.WriteLine("claim " + id);
            var answer = (Dictionary<string, object?>)(await backend.CallFunctionAsync(session, "megaOffer_claim", new Dictionary<string, object?> { ["offerId"] = id }))!;
            // Printed only after the call has answered. From then on the killer holds the store to
            // it: this offer must be COMPLETED after every later kill.
            Console.WriteLine("claimed " + id + " " + answer["status"]);

            Console.WriteLine("write " + n);
            // The three documents go in one call because the check expects them to appear
            // together: state.next = n + 1 promises that doc-n exists and that current holds n.
            await admin.SetDocumentsAsync([
                ("crash/doc-" + n, (IDictionary<string, object?>)Document(n)),
                ("crash/current", Document(n)),
                ("crash/state", new Dictionary<string, object?> { ["next"] = n + 1 })]);
            Console.WriteLine("wrote " + n);

            // The token carries its own proof: n and the first 16 hex digits of the digest that n
            // leads to. Neither part contains a dash, so CheckAsync can split it into exactly
            // three pieces.
            var token = "tok-" + n + "-" + Digest(Payload(n))[..16];
            await backend.UpdateFieldAsync(session, "users/" + uid, "tokenFCM", token);
            Console.WriteLine("updated " + n);
            n++;
        }
    }

    /// <summary>
    /// What the workers have confirmed, kept across all kills. The reader task fills it while the
    /// main loop runs, so access goes through a lock on the instance. The numbers start at -1,
    /// meaning nothing confirmed yet, which makes LastWrote + 1 the count of documents.
    /// </summary>
    private sealed class Journal
    {
        public readonly HashSet<string> Claimed = new();
        public long LastWrote = -1, LastUpdated = -1;
        public int Lines;
    }

    private static async Task<int> KillerAsync(Options o)
    {
        var random = new Random(o.Seed);
        string? idKey = null, sessionKey = null;
        // Setting the keys in this process's own environment serves both sides: the child inherits
        // them, and OpenAsync reads them here for the checks. One pair is made for the whole run,
        // before the first worker starts.
        if (o.Database is not null)
        {
            (idKey, sessionKey) = IdentityKeys.GenerateText();
            Environment.SetEnvironmentVariable(KeyVariable, idKey);
            Environment.SetEnvironmentVariable(SessionKeyVariable, sessionKey);
            PostgresDatabase.Migrate(o.Database);
        }
        var journal = new Journal();
        var failures = new List<string>();
        int inFlightClaims = 0, inFlightWrites = 0;
        // Stops at the first kill that shows a failure, so the store is not worked on further by
        // another worker.
        for (int kill = 1; kill <= o.Kills && failures.Count == 0; kill++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in (string[])["worker", "--data-dir", o.DataDir, .. o.Database is null ? [] : new[] { "--database", o.Database }]) info.ArgumentList.Add(a);
            using var worker = Process.Start(info)!;
            var stderr = new StringBuilder();
            // Standard error has to be drained while the worker runs; a full pipe would block it.
            // The text is reported if the worker never gets going.
            worker.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            worker.BeginErrorReadLine();
            string? last = null;
            // Reads until the pipe closes, which happens once the worker is dead. Only "claimed",
            // "wrote" and "updated" are confirmations and enter the journal; the announcements
            // "ready", "claim" and "write" merely become the last line.
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = worker.StandardOutput.ReadLine()) is not null)
                {
                    lock (journal)
                    {
                        journal.Lines++;
                        last = line;
                        var parts = line.Split(' ');
                        switch (parts[0])
                        {
                            case "claimed": journal.Claimed.Add(parts[1]); break;
                            case "wrote": journal.LastWrote = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture); break;
                            case "updated": journal.LastUpdated = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture); break;
                        }
                    }
                }
            });
            var deadline = Environment.TickCount64 + 30_000;
            // Waits for the first line, for at most 30 seconds, and gives up early if the process
            // has already ended.
            while (Volatile.Read(ref last) is null)
            {
                if (worker.HasExited || Environment.TickCount64 > deadline)
                {
                    lock (stderr) failures.Add($"kill {kill}: the worker did not start: {stderr}");
                    break;
                }
                await Task.Delay(5);
            }
            if (failures.Count > 0) break;
            // A random point in the loop: a few milliseconds to a good part of a second in.
            await Task.Delay(random.Next(0, 400));
            worker.Kill();
            await worker.WaitForExitAsync();
            // Lines already in the pipe at the kill are still confirmations. Without this wait the
            // check could run against a journal that lags behind and would demand less of the
            // store.
            await reader;
            lock (journal)
            {
                // The space after the word matters: it tells the announcement "claim" from the
                // confirmation "claimed". An announcement as the last line means the kill came
                // before the step was confirmed.
                if (last?.StartsWith("claim ", StringComparison.Ordinal) == true) inFlightClaims++;
                if (last?.StartsWith("write ", StringComparison.Ordinal) == true) inFlightWrites++;
            }
            failures.AddRange((await CheckAsync(o, journal)).Select(f => $"after kill {kill} (last line \"{last}\"): {f}"));
        }
        foreach (var f in failures) Console.WriteLine("FAIL " + f);
        var (offers, paid) = await TotalsAsync(o);
        Console.WriteLine($"{o.Kills} kills tried on {(o.Database is null ? "SQLite" : "PostgreSQL")} (seed {o.Seed}): {offers} offers, {paid} paid, " +
                          $"{journal.LastWrote + 1} document writes, killed mid-claim {inFlightClaims} times and mid-write {inFlightWrites} times; " +
                          (failures.Count == 0 ? "nothing lost, nothing paid twice" : failures.Count + " failures"));
        return failures.Count == 0 ? 0 : 1;
    }

    private static async Task<(int Offers, int Paid)> TotalsAsync(Options o)
    {
        using var backend = await OpenAsync(o);
        var offers = await backend.Admin.ListOffersAsync(Email);
        return (offers.Count, offers.Count(x => x.Status == "COMPLETED"));
    }

    /// <summary>What a store must show after any kill.</summary>
    private static async Task<List<string>> CheckAsync(Options o, Journal journal)
    {
        var failures = new List<string>();
        // Opening the store again after the kill is part of the test, since it has to come up from
        // whatever the dead worker left. The backend is disposed on return, before the next worker
        // opens the same store.
        using var backend = await OpenAsync(o);
        var admin = backend.Admin;
        var user = await admin.FindUserAsync(Email);
        var profile = (await admin.GetDocumentAsync("users/" + user.Uid))!;
        var ledger = await admin.LedgerAsync(user.Uid);
        var offers = await admin.ListOffersAsync(user.Uid);

        foreach (var offer in offers)
        {
            int rows = ledger.Count(e => e.Reason == "megaOffer_claim " + offer.OfferId);
            bool completed = offer.Status == "COMPLETED";
            // Exactly one row for a completed offer and none for any other. Two rows would be a
            // claim paid twice, none a completion without payment, and one row on a PENDING offer
            // a payment without its status.
            if (rows != (completed ? 1 : 0)) failures.Add($"offer {offer.OfferId} is {offer.Status} with {rows} ledger rows");
            if (offer.Status is not ("COMPLETED" or "PENDING" or "LOCKED")) failures.Add($"offer {offer.OfferId} is {offer.Status}");
            // This holds in one direction only. An offer may be COMPLETED without being in the
            // journal, when the kill fell between the commit and the printed line.
            lock (journal)
                if (journal.Claimed.Contains(offer.OfferId) && !completed) failures.Add($"offer {offer.OfferId} was answered as claimed but is {offer.Status}");
        }
        long coins = (long)profile["coins"]!;
        long sum = ledger.Where(e => e.Field == "coins").Sum(e => e.Delta);
        int completedCount = offers.Count(x => x.Status == "COMPLETED");
        // Three accounts of the same money must agree. The profile starts at 0 and claims are the
        // worker's only source of coins, so three completed offers mean a balance of 300 and
        // ledger rows adding up to 300.
        if (coins != sum || coins != (long)Reward * completedCount)
            failures.Add($"coins {coins}, ledger sum {sum}, {completedCount} completed offers of {Reward}");

        long lastWrote, lastUpdated;
        lock (journal) (lastWrote, lastUpdated) = (journal.LastWrote, journal.LastUpdated);
        var next = (await admin.GetDocumentAsync("crash/state"))?["next"] as long? ?? 0;
        // The store may be ahead of the journal but not behind it. If "wrote 6" was the last
        // confirmation, next must be at least 7; 8 is fine too, when write 7 was committed but its
        // line never came out.
        if (next < lastWrote + 1) failures.Add($"the state says {next} documents but {lastWrote + 1} were written");
        // Goes through all documents from 0 after every kill, so damage to an old one is found as
        // well.
        for (long n = 0; n < next; n++)
        {
            var doc = await admin.GetDocumentAsync("crash/doc-" + n);
            if (doc is null || !Whole(doc, out var k) || k != n) failures.Add($"crash/doc-{n} is {(doc is null ? "missing" : "not whole")}");
        }
        // A document numbered next would mean that it was stored without the state written in the
        // same call.
        if (await admin.GetDocumentAsync("crash/doc-" + next) is not null) failures.Add($"crash/doc-{next} exists past the state");
        if (next > 0)
        {
            var current = await admin.GetDocumentAsync("crash/current");
            if (current is null || !Whole(current, out var c) || c != next - 1) failures.Add("crash/current is not the last whole write");
        }
        var token = profile["tokenFCM"] as string ?? "";
        // EnsureUserAsync creates the profile with an empty token, so a kill before the first
        // update leaves nothing to take apart here.
        if (token.Length > 0)
        {
            var parts = token.Split('-');
            // The order of the tests matters: the length guards the indexing, and the parse
            // supplies t for the digest. A t above the last confirmed update is accepted, as its
            // line may have been lost in the kill.
            if (parts.Length != 3 || !long.TryParse(parts[1], out var t) || parts[2] != Digest(Payload(t))[..16] || t < lastUpdated)
                failures.Add($"tokenFCM \"{token}\" is not a whole update at or after {lastUpdated}");
        }
        return failures;
    }
}
