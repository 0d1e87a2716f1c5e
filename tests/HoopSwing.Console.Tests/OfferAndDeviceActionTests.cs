/*
 * Drives the console's offer and device pages through a headless browser and checks each result on
 * more than one side: the flash message, the state the game client reads, and the audit entry.
 * Refused changes go through PostAsync, which sends chosen field values straight to a page
 * handler, while accepted ones fill in and click the real forms. In both tests the refusals run
 * first, so that the checks for "nothing changed" are made before a valid change leaves its own
 * traces.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.Playwright;

namespace HoopSwing.Console.Tests;

/// <summary>What the operator tool can do to offers and device profiles, done from the console in a real browser.</summary>
public sealed class OfferAndDeviceActionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each one gets its own server,
    /// store and data folder. The exact audit counts and device lists below depend on that.
    /// </summary>
    private readonly ConsoleFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>Posts a form with the page's own antiforgery token and answers the flash message the redirect shows.</summary>
    private static async Task<string> PostAsync(IPage page, string url, Dictionary<string, string> fields)
    {
        // Read from the sign-out form, so the page must already be on a signed-in console page.
        string token = await page.GetAttributeAsync("form.signout input[name=__af]", "value") ?? "";
        var form = page.Context.APIRequest.CreateFormData();
        form.Set("__af", token);
        foreach (var (k, v) in fields) form.Set(k, v);
        // The context's request object shares the browser's cookies, so the post carries the
        // operator's session. It also follows redirects, so the 200 and the returned text belong
        // to the page shown after the redirect.
        var answer = await page.Context.APIRequest.PostAsync(url, new APIRequestContextOptions { Form = form });
        Assert.Equal(200, answer.Status);
        // Drops the handler query ("/console/devices?handler=Refresh" becomes "/console/devices"),
        // leaving the browser on a page from which the next call can read a token.
        await page.GotoAsync(url.Split('?')[0]);
        await page.ReloadAsync();
        return await answer.TextAsync();
    }

    /// <summary>
    /// Source.Server asks for the server's value instead of one the client has cached.
    /// </summary>
    private async Task<string?> GameStatusAsync(CloudClient client, string uid, string offerId) =>
        (await client.Firestore.Document(Paths.Offer(uid, offerId)).GetSnapshotAsync(Source.Server)).GetValue<string>(OfferRule.StatusField);

    [BrowserFact]
    public async Task An_operator_sets_an_offers_status_the_game_reads_with_its_audit_entry_and_a_refused_change_says_why()
    {
        var (client, user) = _f.Player("ann", "ann@example.com", "device-ann");
        var offer = await _f.Admin.CreateOfferByToolAsync(user.UserId, 10, 100, OfferRule.Locked, new OperatorAct("seed", "seed"));
        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        string player = "/console/players/" + user.UserId;
        await page.GotoAsync(player);

        // One case per kind of refusal: the status it already has, an unknown status, a
        // well-formed id that matches no offer, and an id shaped like a path.
        foreach (var (offerId, status, refusal) in new[]
                 {
                     (offer, "LOCKED", "already LOCKED"),
                     (offer, "WON", "is not an offer status"),
                     ("no-such-offer", "PENDING", "has no offer \"no-such-offer\""),
                     ("../../users/x", "PENDING", "is not an offer id"),
                 })
        {
            var html = await PostAsync(page, player + "?handler=OfferStatus", new() { ["offerId"] = offerId, ["status"] = status, ["reason"] = "try" });
            // The messages contain quotation marks, which may be entities in the HTML, so the text
            // is decoded before comparing.
            Assert.Contains(refusal, System.Net.WebUtility.HtmlDecode(html));
        }
        Assert.Equal(OfferRule.Locked, _f.Main.Await(GameStatusAsync(client, user.UserId, offer)));
        // Filtering on the action keeps the seeded offer's creation out of this count.
        Assert.Equal(0, (await _f.Admin.AuditAsync(new AuditFilter(Action: AuditActions.SetOfferStatus), 1)).Total);

        await page.GotoAsync(player);
        await page.SelectOptionAsync("#offer-status select[name=offerId]", offer);
        await page.SelectOptionAsync("#offer-status select[name=status]", "PENDING");
        await page.FillAsync("#offer-status input[name=reason]", "unlock paid by bank transfer");
        await page.ClickAsync("#offer-status button");
        Assert.Equal($"The offer {offer} is now PENDING (it was LOCKED).", await page.InnerTextAsync(".flash.ok"));
        Assert.Contains("PENDING", await page.InnerTextAsync("#offers tbody"));
        Assert.Equal(OfferRule.Pending, _f.Main.Await(GameStatusAsync(client, user.UserId, offer)));
        await ConsoleFixture.ShotAsync(page, "player-offers");

        await page.GotoAsync("/console/audit?action=set-offer-status");
        var audit = await page.Locator("#audit tbody tr").First.Locator("td").AllInnerTextsAsync();
        // Skip(1) leaves the row's first cell unchecked; the others must match in this order.
        Assert.Equal(["operator key @ 127.0.0.1", "set-offer-status", user.UserId, "unlock paid by bank transfer", $"offer {offer}: LOCKED → PENDING"], audit.Skip(1));

        // The tool's create --status, from the offers page.
        await page.GotoAsync("/console/offers");
        await page.FillAsync("#create-offer input[name=uid]", user.UserId);
        await page.SelectOptionAsync("#create-offer select[name=status]", "COMPLETED");
        await page.FillAsync("#create-offer input[name=reason]", "goodwill after outage");
        await page.ClickAsync("#create-offer button");
        Assert.Equal("1 offer created.", await page.InnerTextAsync(".flash.ok"));
        // The flash gives only a count, so the new offer is found by excluding the seeded one.
        var made = Assert.Single(await _f.Admin.ListOffersAsync(user.UserId), o => o.OfferId != offer);
        Assert.Equal(OfferRule.Completed, made.Status);
        Assert.Equal(OfferRule.Completed, _f.Main.Await(GameStatusAsync(client, user.UserId, made.OfferId)));
        // The seeded offer was created under the actor "seed", so this filter leaves only the
        // creation made in the console.
        var created = Assert.Single((await _f.Admin.AuditAsync(new AuditFilter(Actor: "operator key", Action: AuditActions.CreateOffer), 1)).Rows);
        Assert.Contains("COMPLETED", created.Detail);
    }

    [BrowserFact]
    public async Task An_operator_asks_a_device_profile_for_a_new_push_token_and_the_running_game_gets_one()
    {
        var client = _f.Client("ann");
        // Fetched before the handler is attached, so the list collects only later tokens.
        var first = _f.Main.Await(client.Messaging.GetTokenAsync());
        var heard = new List<string>();
        client.Messaging.TokenReceived += (_, e) => heard.Add(e.Token);
        _ = _f.Client("bob");

        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        await page.GotoAsync("/console/devices");
        Assert.Equal(["ann", "bob"], await page.Locator("#devices tbody tr td:first-child").AllInnerTextsAsync());
        await ConsoleFixture.ShotAsync(page, "devices");

        foreach (var (profile, refusal) in new[] { ("nosuch", "There is no device profile \"nosuch\""), ("../ann", "is not a device profile name") })
        {
            var html = await PostAsync(page, "/console/devices?handler=Refresh", new() { ["profile"] = profile, ["reason"] = "try" });
            Assert.Contains(refusal, System.Net.WebUtility.HtmlDecode(html));
        }
        // Searches from the root, not just "devices", because "../ann" taken from there would
        // resolve to a folder beside it.
        Assert.Empty(Directory.GetFiles(_f.Root, CloudMessaging.RefreshRequestFileName, SearchOption.AllDirectories));
        Assert.Equal(["ann", "bob"], Directory.GetDirectories(Path.Combine(_f.Root, "devices")).Select(Path.GetFileName).Order());

        await page.FillAsync("#device-ann input[name=reason]", "token reported stale by support");
        await page.ClickAsync("#device-ann button");
        Assert.StartsWith("The device profile ann will renew its push token", await page.InnerTextAsync(".flash.ok"));
        // The client's main thread is the fixture's pumping context, so the test pumps it while
        // waiting for the event.
        _f.Main.PumpUntil(() => heard.Count > 0, what: "the renewed token");
        Assert.NotEqual(first, Assert.Single(heard));
        Assert.Equal(heard[0], _f.Main.Await(client.Messaging.GetTokenAsync()));

        var audit = Assert.Single((await _f.Admin.AuditAsync(new AuditFilter(), 1)).Rows);
        Assert.Equal((AuditActions.PushTokenRefresh, "devices/ann", "token reported stale by support"), (audit.Action, audit.Target, audit.Reason));
    }
}
