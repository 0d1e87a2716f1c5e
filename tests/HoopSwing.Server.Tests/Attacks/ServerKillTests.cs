/*
 * Checks that offer claims stay consistent when the server process is killed at a random moment.
 * The test signs in once over HTTP; in each round a background loop then creates offers directly
 * in the store and claims them through the server until the kill cuts it off. Offers, ledger and
 * balance are compared only after that loop has ended, through a backend the test holds open on
 * the same store. A new server then takes over the same port, so offers and coins add up from
 * round to round.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using Xunit.Abstractions;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>
/// A server process killed with SIGKILL while a client claims offers through it as fast as it answers, then started
/// again on the same port and store: every offer is paid once or not at all, and the balance is the ledger's sum.
/// HOOPSWING_KILLS sets the count.
/// </summary>
public sealed class ServerKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Falls back to 3 when the variable is unset, not a number, zero or negative.
    /// </summary>
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("HOOPSWING_KILLS"), out var n) && n > 0 ? n : 3;

    [Theory]
    [MemberData(nameof(HttpAccessTests.Stores), MemberType = typeof(HttpAccessTests))]
    public async Task A_server_killed_mid_claim_pays_each_offer_once_or_not_at_all(bool postgres)
    {
        using var store = new SharedStore(postgres);
        int port = ServerFixture.FreePort();
        var server = await ServerProcess.StartAsync(store, port);
        using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(5) };

        // Turns a non-success status into HttpRequestException, so the claim loop below handles a
        // refusal just like a broken connection: it counts it as lost and ends the round's claims.
        string Post(string path, string body, string? bearer = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json")) };
            if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
            using var response = http.Send(request);
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{(int)response.StatusCode} {text}");
            return text;
        }

        var idToken = JsonDocument.Parse(Post("/v1/identity/local-token", "{\"email\":\"ann@example.com\",\"displayName\":\"Ann\",\"photoUrl\":\"\"}")).RootElement.GetProperty("idToken").GetString();
        using var grant = JsonDocument.Parse(Post("/v1/auth/signin", JsonSerializer.Serialize(new { idToken })));
        var uid = grant.RootElement.GetProperty("uid").GetString()!;
        var session = grant.RootElement.GetProperty("sessionToken").GetString()!;
        using var look = await store.OpenBackendAsync();
        // The balance must start at zero, because the checks below equate it with the sum of the
        // ledger and with 100 per completed offer.
        await look.Admin.SetDocumentAsync("users/" + uid, new Dictionary<string, object?> { ["coins"] = 0L, ["gems"] = 0L, ["userId"] = uid, ["userEmail"] = "ann@example.com" });

        var random = new Random(Environment.TickCount);
        int answered = 0, lost = 0;
        try
        {
            for (int kill = 1; kill <= Kills; kill++)
            {
                using var stop = new CancellationTokenSource();
                var claims = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // The offer is written through the test's own backend, so it exists
                        // whether or not the server lives to answer the claim.
                        string id = await look.Admin.CreateOfferAsync(uid, 0, 100, "PENDING");
                        try
                        {
                            Post("/v1/functions/megaOffer_claim", "{\"data\":" + HttpWire.EncodeValue(new Dictionary<string, object?> { ["offerId"] = id }) + "}", session);
                            Interlocked.Increment(ref answered);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            Interlocked.Increment(ref lost); // the server died under this one
                            return;
                        }
                    }
                });
                await Task.Delay(random.Next(50, 600));
                // The kill comes before the cancellation so that it can hit a claim in flight.
                // Awaiting the loop then ensures that no offer is being created while the store is
                // read.
                server.Kill();
                stop.Cancel();
                await claims;
                server.Dispose();

                var profile = (await look.Admin.GetDocumentAsync("users/" + uid))!;
                var ledger = await look.Admin.LedgerAsync(uid);
                // The ledger's reason text ends with the offer id, which ties an entry to one
                // offer. A completed offer without an entry fails here, and so does a second entry
                // for the same offer.
                foreach (var offer in await look.Admin.ListOffersAsync(uid))
                    Assert.Equal(offer.Status == "COMPLETED" ? 1 : 0, ledger.Count(e => e.Reason == "megaOffer_claim " + offer.OfferId));
                long coins = (long)profile["coins"]!;
                Assert.Equal(ledger.Where(e => e.Field == "coins").Sum(e => e.Delta), coins);
                // Three completed offers, for example, must give exactly 300 coins, counting those
                // of earlier rounds.
                Assert.Equal(100L * (await look.Admin.ListOffersAsync(uid)).Count(o => o.Status == "COMPLETED"), coins);

                server = await ServerProcess.StartAsync(store, port);
            }
        }
        finally
        {
            server.Dispose();
        }
        output.WriteLine($"server kills on {(postgres ? "PostgreSQL" : "SQLite")}: {Kills}, claims answered {answered}, cut off by a kill {lost}");
        // Without one answered claim the checks above would have passed on nothing.
        Assert.True(answered > 0);
    }
}
