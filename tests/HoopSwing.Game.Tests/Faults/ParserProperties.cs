/*
 * Pits the game's readers of outside data against answers worked out a second time in the test.
 * Static generators mix ordinary values with awkward ones, and each test hands them to CsCheck's
 * Sample, where a case fails by returning false or throwing. Cases share the test's counter and,
 * where there is one, its game or rig, so sampling stays on one thread. Where a shared log or list
 * grows from case to case, the check notes its length first and looks only at what the case added.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using CsCheck;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Ads;
using HoopSwing.Game.Tests.Support;
using Xunit.Abstractions;

namespace HoopSwing.Game.Tests.Faults;

/// <summary>
/// The readers of outside text and numbers, fed generated input: the ad network's revenue line, the mail link
/// escaping, the offer time and the published version. HOOPSWING_FUZZ_SCALE multiplies the counts for a longer run.
/// </summary>
public sealed class ParserProperties(ITestOutputHelper output)
{
    /// <summary>
    /// Unset, unreadable, zero and negative values fall back to 1, so the normal counts are the
    /// least a run can do. A value of 10 turns 2000 revenue lines into 20,000.
    /// </summary>
    private static long Scale => long.TryParse(Environment.GetEnvironmentVariable("HOOPSWING_FUZZ_SCALE"), out var s) && s > 0 ? s : 1;

    // Texts that have broken number and date readers before: signs, exponents, separators, specials, odd digits.
    private static readonly Gen<string> NumberText = Gen.OneOf(
        Gen.Decimal.Select(d => d.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.Const("NaN"), Gen.Const("Infinity"), Gen.Const("-Infinity"), Gen.Const("-0"), Gen.Const("1e400"), Gen.Const("(5)"),
        Gen.Const("0x10"), Gen.Const("1,5"), Gen.Const("$3"), Gen.Const("٣"), Gen.Const(" 1 "), Gen.Const(""),
        Gen.Char["0123456789.-+eE,() "].Array[0, 40].Select(c => new string(c)),
        Gen.String[0, 30]);

    /// <summary>
    /// The first form strips '|' from the placement and number so that the number stays in the
    /// second field; the last field may keep its own bars, which gives more than three parts. The
    /// other two forms mostly miss that shape, including lines with too few fields.
    /// </summary>
    private static readonly Gen<string> RevenueLine = Gen.OneOf(
        Gen.Select(Gen.String[0, 12], NumberText, Gen.String[0, 12], (p, n, net) => p.Replace("|", "") + "|" + n.Replace("|", "") + "|" + net),
        Gen.String,
        Gen.Char["|0.5a"].Array[0, 20].Select(c => new string(c)));

    [Fact]
    public void Revenue_lines_of_any_shape_report_a_positive_dollar_amount_or_nothing()
    {
        using var game = new AdGame(debugBuild: false);
        long runs = 0;
        RevenueLine.Sample(line =>
        {
            runs++;
            // Reports pile up in the one shared game, so a case is judged by the growth of the
            // list: by one for a usable amount, by none otherwise.
            int before = game.Attribution.Revenue.Count;
            game.Plugin(l => l.OnRewardedAdRevenuePaidEvent(line));
            var parts = line.Split('|');
            // A line counts only with three or more fields and a second field above zero. Under
            // these styles "a|(5)|b" reads as -5 and reports nothing, "a|1,5|b" reads as 15
            // because the comma is a group separator, and "1e400" overflows decimal, so TryParse
            // returns false.
            bool amount = parts.Length >= 3 && decimal.TryParse(parts[1], NumberStyles.Any, CultureInfo.InvariantCulture, out var d) && d > 0m;
            if (!amount) return game.Attribution.Revenue.Count == before;
            var reported = game.Attribution.Revenue[^1].Amount;
            return game.Attribution.Revenue.Count == before + 1 && double.IsFinite(reported) && reported > 0;
        }, iter: 2000 * Scale, threads: 1);
        // An exception that was logged instead of reaching the callback could pass for "nothing
        // reported", so the log is searched once after all cases.
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("Unhandled exception"));
        output.WriteLine($"revenue lines: {runs}");
    }

    /// <summary>
    /// The only characters that may appear unescaped. '!' and the apostrophe are absent, so they
    /// have to arrive as percent codes.
    /// </summary>
    private const string Plain = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-._~*()";

    [Fact]
    public void Escaped_text_holds_nothing_a_link_reads_and_unescapes_to_the_text()
    {
        long runs = 0;
        // The last generator draws single UTF-16 units, so the two halves of the emoji are picked
        // apart and often land as lone surrogates, the case the round trip below has to allow for.
        Gen.OneOf(Gen.String, Gen.String[Gen.Char.AlphaNumeric, 0, 50], Gen.Char["@&;:<>=?\"'/\\!#%+$,{}|^[]` \n\t\r\0é€😀"].Array[0, 60].Select(c => new string(c)))
            .Sample(text =>
            {
                runs++;
                var escaped = AppLinks.EscapeURL(text);
                for (int i = 0; i < escaped.Length; i++)
                {
                    if (escaped[i] == '%')
                    {
                        // Two hex digits must follow each '%'. In "a%20" the sign is at 1 and the
                        // last digit at 3, inside the length of 4; a text ending in "%2" fails
                        // here.
                        if (i + 2 >= escaped.Length || !Uri.IsHexDigit(escaped[i + 1]) || !Uri.IsHexDigit(escaped[i + 2])) return false;
                        // Hex letters must be lower case: "%c3%a9" passes for é, while "%C3%A9"
                        // fails even though it unescapes to the same text.
                        if (char.IsUpper(escaped[i + 1]) || char.IsUpper(escaped[i + 2])) return false;
                        // Steps over the two digits just checked; the loop's own increment then
                        // moves past the last of them.
                        i += 2;
                    }
                    else if (!Plain.Contains(escaped[i])) return false;
                }
                // What a mail app gets back is the text, as UTF-8 carries it (a lone surrogate becomes U+FFFD).
                return Uri.UnescapeDataString(escaped) == Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }, iter: 20_000 * Scale, threads: 1);
        output.WriteLine($"escaped texts: {runs}");
    }

    /// <summary>
    /// The constructor is not public, so snapshots are built by reflection from a reference, a
    /// field map and a flag. Single throws unless exactly one such constructor exists, and Invoke
    /// needs the arguments in this order, so a change to its signature breaks both offer tests.
    /// </summary>
    private static readonly ConstructorInfo SnapshotOf = typeof(DocumentSnapshot).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic).Single();

    /// <summary>Every "timestamp" value the cloud can hold: its timestamps, date texts in many forms, and anything else.</summary>
    private static readonly Gen<object?> TimestampValue = Gen.OneOf<object?>(
        Gen.Long[-62135596800L, 253402300799L].Select(Gen.Int[0, 999_999_999], (s, n) => (object?)new Timestamp(s, n)),
        Gen.DateTime.Select(d => (object?)d.ToString(CultureInfo.CurrentCulture)),
        Gen.DateTime.Select(d => (object?)d.ToString("o", CultureInfo.InvariantCulture)),
        Gen.DateTime.Select(d => (object?)d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.DateTime.Select(d => (object?)d.ToString("yyyy-MM-dd HH:mm:ss'+14:00'", CultureInfo.InvariantCulture)),
        Gen.DateTime.Select(d => (object?)d.ToString("yyyy-MM-dd'T'HH:mm:ss'-12:00'", CultureInfo.InvariantCulture)),
        Gen.Const<object?>("0001-01-01T00:00:00-01:00"), Gen.Const<object?>("9999-12-31T23:59:59+01:00"),
        Gen.Const<object?>("9999-12-31T23:59:59-14:00"), Gen.Const<object?>("0001-01-01"), Gen.Const<object?>("not a date"),
        Gen.String.Select(s => (object?)s),
        Gen.Long.Select(l => (object?)l),
        Gen.Double.Select(d => (object?)d),
        Gen.Bool.Select(b => (object?)b),
        Gen.Const((object?)null),
        Gen.String.Array[0, 3].Select(a => (object?)a.Cast<object?>().ToList()),
        Gen.String.Select(s => (object?)new Dictionary<string, object?> { ["seconds"] = s }));

    [Fact]
    public void The_offer_time_is_read_from_every_form_and_anything_else_sorts_last_without_throwing()
    {
        using var rig = new GameRig();
        var reference = rig.Cloud.Firestore.Collection("users").Document("u").Collection("megaOffers").Document("o");
        long runs = 0;
        TimestampValue.Sample(value =>
        {
            runs++;
            var fields = new Dictionary<string, object?> { ["timestamp"] = value };
            var doc = (DocumentSnapshot)SnapshotOf.Invoke([reference, fields, false]);
            var time = OfferRule.ReadTime(doc);
            // The text case repeats the parse with the current culture and takes a time without an
            // offset as local. For example, "2024-05-01 06:00:00+14:00" must give 2024-04-30 16:00
            // UTC. Kind is checked separately because == on DateTime compares only ticks. Text
            // that fails to parse drops to the last case along with numbers, booleans, null, lists
            // and maps, and must give MaxValue, which puts it behind every readable time.
            return value switch
            {
                Timestamp ts => time == ts.ToDateTime(),
                string text when DateTime.TryParse(text, CultureInfo.CurrentCulture,
                    DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out var parsed) => time == parsed && time.Kind == DateTimeKind.Utc,
                _ => time == DateTime.MaxValue,
            };
        }, iter: 20_000 * Scale, threads: 1);
        output.WriteLine($"offer times: {runs}");
    }

    [Fact]
    public void A_choice_among_offers_with_any_times_is_the_oldest_pending_then_the_oldest_locked()
    {
        using var rig = new GameRig();
        var offers = rig.Cloud.Firestore.Collection("users").Document("u").Collection("megaOffers");
        long runs = 0;
        // Lower-case "pending" and the empty status are there to be passed over: the match is
        // exact. Many generated values read as MaxValue, so equal times within one list are
        // common.
        Gen.Select(Gen.OneOf(Gen.Const("PENDING"), Gen.Const("LOCKED"), Gen.Const("pending"), Gen.Const("")), TimestampValue).Array[0, 8].Sample(list =>
        {
            runs++;
            var docs = list.Select((x, i) => (DocumentSnapshot)SnapshotOf.Invoke([offers.Document("o" + i),
                new Dictionary<string, object?> { ["status"] = x.Item1, ["timestamp"] = x.Item2 }, false])).ToList();
            var chosen = OfferRule.Choose(docs, OfferRule.ReadTime);
            // Works out the expected choice independently. Locked offers count only when nothing
            // is pending, so a pending offer wins even over an older locked one.
            var pending = docs.Where(d => OfferRule.Status(d) == "PENDING").ToList();
            var pool = pending.Count > 0 ? pending : docs.Where(d => OfferRule.Status(d) == "LOCKED").ToList();
            // Covers the empty list as well as lists whose statuses are all unknown.
            if (pool.Count == 0) return chosen is null;
            var oldest = pool.Min(OfferRule.ReadTime);
            // Among equal times the first in list order must win: with LOCKED at 1, PENDING at 5
            // and PENDING at 5, the answer is the second document, "o1".
            return chosen is not null && OfferRule.ReadTime(chosen) == oldest && pool.First(d => OfferRule.ReadTime(d) == oldest) == chosen;
        }, iter: 5_000 * Scale, threads: 1);
        output.WriteLine($"offer choices: {runs}");
    }

    /// <summary>Published versions: whole numbers near every edge, halves, fractions, and numbers of no 32-bit kind.</summary>
    private static readonly Gen<double> Version = Gen.OneOf(
        Gen.Int.Select(i => (double)i),
        Gen.Int[-3, 3].Select(i => int.MaxValue + (double)i),
        Gen.Int[-3, 3].Select(i => int.MinValue + (double)i),
        Gen.Int[0, 100].Select(i => i + 0.5),
        Gen.Double[-1e10, 1e10],
        Gen.OneOf(Gen.Const(double.NaN), Gen.Const(double.PositiveInfinity), Gen.Const(double.NegativeInfinity), Gen.Const(-0.0), Gen.Const(2147483647.5), Gen.Const(-2147483648.5)),
        Gen.Double);

    [Fact]
    public void A_published_version_of_any_value_prompts_only_when_it_rounds_above_the_installed_build()
    {
        const int Installed = 42;
        // The boot scene holds just the update manager, so loading it runs the version check
        // without the rest of the game's start.
        var scenes = new SceneRegistry().Add("Bootstrapper", _ => UpdatePiece.AddAppUpdateManager()).Add("Home", _ => new GameObject("HomeMarker"));
        using var rig = new GameRig(scenes: scenes);
        rig.Await(rig.Cloud.CheckAndFixDependenciesAsync());
        DesktopDevice.Install(rig.Runtime, rig.Settings, rig.PlatformSettings, new DesktopDeviceOptions { VersionCode = Installed });
        using var operatorSide = rig.OpenOperatorSide();
        long runs = 0;
        Version.Sample(latest =>
        {
            runs++;
            // A property's case is a plain callback, so it waits for the operator's write rather than awaiting it.
            GameRig.WaitHere(operatorSide.Admin.SetDocumentAsync("appEssentials/details", new Dictionary<string, object?> { ["appLink"] = "https://store.example/x", ["latestVersion"] = latest }));
            // The rig's messages run on from case to case; only those after this mark belong to
            // the current version.
            int before = rig.Messages.Count();
            // A fresh check each time, as a new start of the game makes it.
            if (AppUpdateManager.Instance is { } old) EngineObject.Destroy(old.GameObject);
            // Runs a frame between destroying the old manager and loading the scene that adds the
            // next one.
            rig.Host.Step();
            rig.Host.LoadScene("Bootstrapper");
            // An unhandled exception also ends the wait, so a crash fails the case at the checks
            // below instead of running out the time limit.
            Assert.True(rig.RunUntil(() => rig.Messages.Skip(before).Any(m => m.StartsWith("[AppUpdateManager]") || m.Contains("Unhandled exception"))));
            var lines = rig.Messages.Skip(before).Where(m => m.StartsWith("[AppUpdateManager]")).ToList();
            // The ends differ because halves round to even: -2147483648.5 rounds to int.MinValue
            // and fits, while 2147483647.5 rounds to 2147483648, one too many. Infinities fail the
            // range test.
            bool fits = !double.IsNaN(latest) && latest >= int.MinValue - 0.5 && latest < int.MaxValue + 0.5;
            // The flag is static, so it must read false here even when the case before it asked
            // for an update.
            if (!fits) return lines.Count == 1 && lines[0].StartsWith("[AppUpdateManager] Error parsing 'latestVersion': ") && !AppUpdateManager.IsUpdateRequired;
            // With build 42 installed, 42.5 rounds to 42 and does not prompt, while 43.5 rounds to
            // 44 and does. The range check above keeps the cast from overflowing.
            int rounded = (int)Math.Round(latest, MidpointRounding.ToEven);
            return lines[0] == $"[AppUpdateManager] Current versionCode: {Installed}, Store versionCode: {rounded}"
                   && AppUpdateManager.IsUpdateRequired == (Installed < rounded);
        }, iter: 300 * Scale, threads: 1);
        Assert.DoesNotContain(rig.Messages, m => m.Contains("Unhandled exception"));
        output.WriteLine($"published versions: {runs}");
    }
}
