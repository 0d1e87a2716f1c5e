using System.Diagnostics;
using System.Globalization;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Bench;

/// <summary>
/// "megaOffer_claim" latency against the length of the player's history: the claim that completes the player's
/// last open offer has to count the completed ones to price the next, so that is the call timed here.
/// </summary>
internal static class ClaimLatencyProbe
{
    public static int Run(string[] args)
    {
        var histories = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [300, 6000];
        foreach (int completed in histories)
        {
            using var world = new BenchWorld(0);
            string uid = world.User.UserId;
            world.Backend.Admin.SetDocuments(Enumerable.Range(0, completed).Select(i =>
                ($"users/{uid}/megaOffers/done{i:D6}", (IDictionary<string, object?>)new Dictionary<string, object?>
                {
                    ["status"] = "COMPLETED",
                    ["fees"] = 50L,
                    ["rewardAmount"] = 500L,
                    ["timestamp"] = Timestamp.GetCurrentTimestamp(),
                })));
            var claim = world.Client.Functions.GetHttpsCallable(FunctionNames.MegaOfferClaim);
            var times = new List<double>();
            const int Rounds = 60;
            for (int i = 0; i < Rounds + 10; i++)
            {
                string offer = world.Backend.Admin.CreateOffer(uid, 0, 0, OfferRule.Pending);
                long start = Stopwatch.GetTimestamp();
                var answer = (IReadOnlyDictionary<string, object?>)claim.CallAsync(new Dictionary<string, object?> { ["offerId"] = offer })
                    .GetAwaiter().GetResult().Data!;
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if ((string?)answer["status"] != FunctionAnswers.Success) throw new InvalidOperationException("claim failed: " + answer["reason"]);
                // Remove the offer the claim opened, so the next claim again completes the last open one.
                world.Backend.Admin.DeleteDocument($"users/{uid}/megaOffers/{answer["nextOfferId"]}");
                if (i >= 10) times.Add(ms); // the first few warm up the statement cache and the JIT
            }
            LatencyProbe.Report($"megaOffer_claim with {completed} completed offers", times);
        }
        return 0;
    }
}
