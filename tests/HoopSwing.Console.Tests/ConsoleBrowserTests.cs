/*
 * Drives the operator console in Chromium against a running server, then checks the results from
 * outside the page as well: through the admin API, the ledger, the audit log and a game client.
 * Each test owns a ConsoleFixture, creates its players first, then opens a page and signs in with
 * an operator or a read-only key. The tests cover a grant, player search, a viewer's refusals, a
 * form without its token, and the path from ban to deletion. The two refusal tests seed balances
 * as the actor "seed" and end in AssertUntouchedAsync, which relies on exactly that seeding.
 */
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.Playwright;

namespace HoopSwing.Console.Tests;

/// <summary>The operator console in a real browser, against a real server, with a game client watching the balances.</summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    private readonly ConsoleFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Typed into the form once and then expected in both the ledger row and the audit entry, so
    /// all three follow this text.
    /// </summary>
    private static string Grant => "refund for ticket 4711";

    [BrowserFact]
    public async Task An_operator_grants_gems_that_the_game_sees_within_a_second_with_its_ledger_row_and_audit_entry()
    {
        var (client, user) = _f.Player("ann", "ann@example.com", "device-ann");
        // No real balance is -1, so reaching 0 proves that the first snapshot arrived and was not
        // just the starting value.
        long gems = -1;
        client.Firestore.Collection("users").Document(user.UserId).Listen(s => gems = s.GetValue<long>("gems"), e => Assert.Fail("listener failed: " + e));
        _f.Main.PumpUntil(() => gems == 0, what: "the first snapshot");

        var page = await _f.NewPageAsync();
        await page.GotoAsync("/console/signin");
        await ConsoleFixture.ShotAsync(page, "signin");
        await ConsoleFixture.SignInWithKeyAsync(page);

        // The account was made with a lower-case address; the upper-case ANN checks that the
        // search ignores case.
        await page.GotoAsync("/console/players?q=" + Uri.EscapeDataString("ANN@example.com"));
        await ConsoleFixture.ShotAsync(page, "players");
        await page.ClickAsync($"#results a:text-is('{user.UserId}')");
        // The adjust form filled in next is on the player's page, so the click's navigation has to
        // finish first.
        await ConsoleFixture.WaitForAddressAsync(page, u => u.EndsWith("/console/players/" + user.UserId, StringComparison.Ordinal));

        // Taking more than the player holds is refused with the wallet's words, and nothing moves.
        await page.FillAsync("#adjust input[name=gems]", "-5");
        await page.FillAsync("#adjust input[name=reason]", "mistake");
        await page.ClickAsync("#adjust button");
        // The new player holds 0 gems, so taking 5 would leave -5.
        Assert.Contains("Cannot take 5 gems", await page.InnerTextAsync(".flash.error"));

        await page.FillAsync("#adjust input[name=gems]", "50");
        await page.FillAsync("#adjust input[name=reason]", Grant);
        await page.ClickAsync("#adjust button");
        await page.WaitForSelectorAsync(".flash.ok");
        // The one-second limit starts once the page has confirmed the grant, so the time the form
        // post takes is not counted.
        _f.Main.PumpUntil(() => gems == 50, timeoutMs: 1000, what: "the game's gem count after the grant");

        Assert.Equal("50", await page.InnerTextAsync("#gems"));
        var row = page.Locator("#ledger tbody tr").First;
        var cells = await row.Locator("td").AllInnerTextsAsync();
        // The first cell is left out of the comparison. The others are currency, change, balance
        // afterwards, reason and actor; the console puts "operator grant: " before the typed
        // reason.
        Assert.Equal(["gems", "+50", "50", "operator grant: " + Grant, "operator key @ 127.0.0.1"], cells.Skip(1));
        // One row covers two cases: the refused -5 wrote nothing, and the coins field left alone
        // added no row of its own.
        Assert.Single(await page.Locator("#ledger tbody tr").AllAsync());
        await ConsoleFixture.ShotAsync(page, "player");

        await page.GotoAsync("/console/audit?action=grant");
        var audit = await page.Locator("#audit tbody tr").First.Locator("td").AllInnerTextsAsync();
        // Unlike the ledger, the audit entry keeps the reason exactly as typed, and it records the
        // balance on both sides of the change.
        Assert.Equal(["operator key @ 127.0.0.1", "grant", user.UserId, Grant, "gems +50 (0 → 50)"], audit.Skip(1));
        await ConsoleFixture.ShotAsync(page, "audit");

        // The rest of the pages, for the record; the overview has its samples by now.
        _f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync(null));
        await Task.Delay(2500);
        await page.GotoAsync("/console");
        // The only listener in this test is the one opened on the user document at the top, and it
        // is still open.
        Assert.Equal("1", await page.InnerTextAsync("#streams"));
        Assert.Contains("Healthy", await page.InnerTextAsync("#servers"));
        await ConsoleFixture.ShotAsync(page, "overview");
        await page.GotoAsync("/console/offers");
        await ConsoleFixture.ShotAsync(page, "offers");
        await page.GotoAsync("/console/settings");
        await ConsoleFixture.ShotAsync(page, "settings");
        await page.GotoAsync("/console/nowhere");
        Assert.Contains("Not found", await page.InnerTextAsync("h1"));
        await ConsoleFixture.ShotAsync(page, "error");
    }

    [BrowserFact]
    public async Task A_search_for_an_e_mail_two_accounts_share_lists_both_and_a_device_id_finds_its_player()
    {
        // Signing in twice with one address gives the same player id, so the second account has to
        // be written straight into the store.
        var (_, ann) = _f.Player("ann", "ann@example.com", "device-ann");
        // A second account with the same e-mail, as another identity provider's sign-in leaves one.
        await _f.Admin.SetDocumentAsync(Paths.User("second-provider-uid"), NewProfiles.For("second-provider-uid", "ann@example.com", "Ann Two", "device-two"));
        var (_, bob) = _f.Player("bob", "bob@example.com", "device-bob");

        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        // One search box takes an e-mail, a device id or a player id. The shared e-mail must list
        // both accounts, while each of the two ids leads to Bob alone.
        foreach (var (query, expected) in new (string, string[])[]
                 {
                     ("ann@example.com", [ann.UserId, "second-provider-uid"]),
                     ("device-bob", [bob.UserId]),
                     (bob.UserId, [bob.UserId]),
                     ("nobody@example.com", []),
                 })
        {
            await page.GotoAsync("/console/players?q=" + Uri.EscapeDataString(query));
            var ids = expected.Length == 0 ? [] : await page.Locator("#results tbody tr td:first-child").AllInnerTextsAsync();
            // Both sides are sorted because the order of the results is not part of what is
            // checked.
            Assert.Equal(expected.Order(), ids.Order());
        }

        // Every player at once, as the operator tool's users list, and one's profile document as its users show.
        await page.GotoAsync("/console/players");
        await page.ClickAsync("#list-all");
        Assert.Equal(new[] { ann.UserId, bob.UserId, "second-provider-uid" }.Order(), (await page.Locator("#results tbody tr td:first-child").AllInnerTextsAsync()).Order());
        Assert.Contains("3 players in all.", await page.InnerTextAsync("main"));
        await ConsoleFixture.ShotAsync(page, "players-all");
        await page.GotoAsync("/console/players/" + bob.UserId);
        var fields = await page.Locator("#profile tbody tr").AllInnerTextsAsync();
        // The inner text of a table row joins its cells with a tab, hence the \t between field
        // name and value.
        Assert.Contains("userAndroidId\tdevice-bob", fields);
        Assert.Contains("userEmail\tbob@example.com", fields);
    }

    [BrowserFact]
    public async Task A_viewer_sees_the_player_but_the_server_refuses_every_action_and_nothing_changes()
    {
        var (_, user) = _f.Player("ann", "ann@example.com", "device-ann");
        // Gives 10 coins and 5 gems, which makes two ledger rows. AssertUntouchedAsync counts on
        // those two rows and on "seed" being the only actor in the audit log.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 10, 5, new OperatorAct("seed", "seed"));
        // Created under the same "seed" actor so that its audit entry passes the final check. Its
        // Locked status is what the refused OfferStatus post below would have changed.
        var offer = await _f.Admin.CreateOfferByToolAsync(user.UserId, 10, 100, OfferRule.Locked, new OperatorAct("seed", "seed"));
        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page, readOnly: true);
        await page.GotoAsync("/console/players/" + user.UserId);
        // The page must not even offer the actions. That only concerns the display; the posts
        // further down test the server itself.
        Assert.Equal(0, await page.Locator("#adjust, #ban, #delete, #export, #revoke, #offer-status").CountAsync());
        await page.GotoAsync("/console/devices");
        Assert.Equal(0, await page.Locator("#devices form").CountAsync());
        // A count of zero would also hold on a wrong page, so the role label confirms that a
        // viewer is signed in here.
        Assert.Equal("viewer", await page.TextContentAsync(".role"));

        // A valid token from the viewer's own page: the refusal must come from the role, not the missing token.
        string token = await page.GetAttributeAsync("form.signout input[name=__af]", "value") ?? "";
        // A missing attribute becomes an empty string above and stops the test here, before the
        // posts could be refused for lack of a token.
        Assert.NotEmpty(token);
        string player = "/console/players/" + user.UserId;
        // Each entry is one action with its form fields. The delete entry carries the correct
        // confirmation id, so a wrong confirmation cannot be the cause of its refusal.
        foreach (var (url, fields) in new (string, Dictionary<string, string>)[]
                 {
                     (player + "?handler=Adjust", new() { ["gems"] = "50", ["coins"] = "0", ["reason"] = "x" }),
                     (player + "?handler=Revoke", new() { ["reason"] = "x" }),
                     (player + "?handler=Ban", new() { ["reason"] = "x" }),
                     (player + "?handler=Export", new() { ["reason"] = "x" }),
                     (player + "?handler=Delete", new() { ["confirm"] = user.UserId, ["reason"] = "x" }),
                     ("/console/settings", new() { ["latestVersion"] = "99", ["appLink"] = "https://example.com/", ["reason"] = "x" }),
                     ("/console/offers", new() { ["uid"] = user.UserId, ["reason"] = "x" }),
                     (player + "?handler=OfferStatus", new() { ["offerId"] = offer, ["status"] = "COMPLETED", ["reason"] = "x" }),
                     ("/console/devices?handler=Refresh", new() { ["profile"] = "ann", ["reason"] = "x" }),
                 })
        {
            fields["__af"] = token;
            var form = page.Context.APIRequest.CreateFormData();
            foreach (var (k, v) in fields) form.Set(k, v);
            // The context's request client shares the browser's cookies, so this post carries the
            // viewer's session. With no redirects followed, the status is the handler's own answer
            // and not that of a page it leads to.
            var answer = await page.Context.APIRequest.PostAsync(url, new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
            Assert.True(answer.Status == 403, $"{url}: {answer.Status}");
            Assert.DoesNotContain("Exception", await answer.TextAsync());
        }
        await AssertUntouchedAsync(user.UserId, 10, 5);
        Assert.Equal(OfferRule.Locked, Assert.Single(await _f.Admin.ListOffersAsync(user.UserId)).Status);
        // A device refresh is requested through a file in the device's folder and not in the
        // store, so its absence is checked on disk.
        Assert.False(File.Exists(Path.Combine(_f.Root, "devices", "ann", CloudMessaging.RefreshRequestFileName)));
    }

    [BrowserFact]
    public async Task A_form_posted_without_its_antiforgery_token_changes_nothing()
    {
        var (_, user) = _f.Player("ann", "ann@example.com", "device-ann");
        await _f.Admin.AdjustBalancesAsync(user.UserId, 10, 5, new OperatorAct("seed", "seed"));
        var page = await _f.NewPageAsync();
        // Signed in with full rights, so the role cannot be what refuses the post; only the token
        // is missing.
        await ConsoleFixture.SignInWithKeyAsync(page);
        var form = page.Context.APIRequest.CreateFormData();
        form.Set("gems", "50");
        form.Set("coins", "0");
        form.Set("reason", "forged");
        var answer = await page.Context.APIRequest.PostAsync("/console/players/" + user.UserId + "?handler=Adjust",
            new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
        // A missing token answers 400, where a missing right answers 403 in the viewer test, so
        // the two refusals can be told apart.
        Assert.Equal(400, answer.Status);
        Assert.Contains("nothing was changed", await answer.TextAsync());
        // A GET of the same handler is no way round it either.
        var get = await page.Context.APIRequest.GetAsync("/console/players/" + user.UserId + "?handler=Adjust&gems=50&reason=x",
            new APIRequestContextOptions { MaxRedirects = 0 });
        // Only a redirect is ruled out here; the check of balances, ledger and audit that follows
        // shows that nothing moved.
        Assert.NotEqual(302, get.Status);
        await AssertUntouchedAsync(user.UserId, 10, 5);
    }

    [BrowserFact]
    public async Task A_banned_player_cannot_sign_in_and_is_told_so_and_unbanned_can_again_export_and_delete_keep_the_ledger()
    {
        var (client, user) = _f.Player("ann", "ann@example.com", "device-ann");
        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        await page.GotoAsync("/console/players/" + user.UserId);
        // These 7 coins are followed to the end of the test: they reappear in the export and in
        // the ledger row that outlives the account.
        await page.FillAsync("#adjust input[name=coins]", "7");
        await page.FillAsync("#adjust input[name=reason]", "welcome back");
        await page.ClickAsync("#adjust button");
        await page.FillAsync("#ban input[name=reason]", "chargeback fraud");
        await page.ClickAsync("#ban button");
        Assert.Contains("banned", await page.InnerTextAsync("h1"));

        // A fresh device profile with the same e-mail shows that the ban follows the account and
        // not the device.
        var other = _f.Client("ann-again");
        var refused = Assert.ThrowsAny<CloudException>(() => _f.SignIn(other, "ann@example.com"));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.Equal(CloudAdmin.SuspendedMessage, refused.Message);
        // The ban ended the session the game had: its next call is refused.
        _f.Main.PumpUntil(() =>
        {
            // A call that still succeeds returns false and is tried again. Unauthenticated or
            // PermissionDenied ends the wait, and an error with another code gets past the filter
            // and is not taken for the ban.
            try
            {
                _f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync(null));
                // Spaces the calls out, to about 50 at most within the ten-second limit.
                Thread.Sleep(200);
                return false;
            }
            catch (CloudException e) when (e.Code is CloudErrorCode.Unauthenticated or CloudErrorCode.PermissionDenied)
            {
                return true;
            }
        }, timeoutMs: 10000, what: "the banned player's session to end");

        await page.FillAsync("#unban input[name=reason]", "appeal upheld");
        await page.ClickAsync("#unban button");
        // The same player id shows that lifting the ban gives the old account back and does not
        // start a new one.
        Assert.Equal(user.UserId, _f.SignIn(_f.Client("ann-third"), "ann@example.com").UserId);

        await page.FillAsync("#export input[name=reason]", "privacy request 77");
        // The wait for the download is set up before the click runs, so a quick answer cannot be
        // missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export button"));
        using var export = JsonDocument.Parse(await File.ReadAllTextAsync(await download.PathAsync()));
        Assert.Equal(user.UserId, export.RootElement.GetProperty("uid").GetString());
        Assert.Equal("ann@example.com", export.RootElement.GetProperty("account").GetProperty("email").GetString());
        Assert.Equal(7, export.RootElement.GetProperty("profile").GetProperty("coins").GetInt64());
        // Searching the raw JSON of the sessions, ignoring case, covers property names and values
        // at every depth.
        Assert.DoesNotContain("secret", export.RootElement.GetProperty("sessions").GetRawText(), StringComparison.OrdinalIgnoreCase);

        // A wrong confirmation deletes nothing; the right one deletes the account and keeps its ledger anonymously.
        await page.FillAsync("#delete input[name=confirm]", "not-the-id");
        await page.FillAsync("#delete input[name=reason]", "player asked");
        await page.ClickAsync("#delete button");
        Assert.Contains("type its player id", await page.InnerTextAsync(".flash.error"));
        // Counted before the deletion, because afterwards the rows are found only under the
        // anonymous id.
        long rows = (await _f.Admin.LedgerPageAsync(user.UserId, 1)).Total;
        await page.FillAsync("#delete input[name=confirm]", user.UserId);
        await page.FillAsync("#delete input[name=reason]", "player asked");
        await page.ClickAsync("#delete button");
        string done = await page.InnerTextAsync(".flash.ok");
        // The new id is known only from the message, which must end with it: a text ending in
        // "deleted-ab12." yields "deleted-ab12". Without that prefix the index is -1 and the slice
        // throws.
        string anonymous = done[(done.IndexOf("deleted-", StringComparison.Ordinal))..].TrimEnd('.');
        Assert.Empty(await _f.Admin.SearchPlayersAsync("ann@example.com"));
        var kept = await _f.Admin.LedgerPageAsync(anonymous, 1);
        Assert.Equal(rows, kept.Total);
        // Amount, reason and operator survive the deletion; only the player's identity is
        // replaced.
        Assert.Contains(kept.Rows, r => r is { Delta: 7, Reason: "operator grant: welcome back", Actor: "operator key @ 127.0.0.1" });
        // Nothing remains under the old id, so the rows were moved and not copied.
        Assert.Equal(0, (await _f.Admin.LedgerPageAsync(user.UserId, 1)).Total);
        var deletes = await _f.Admin.AuditAsync(new AuditFilter(Action: AuditActions.Delete), 1);
        // The audit entry names the anonymous id, so the log does not point back to the deleted
        // player. Being the only delete entry, it also shows that the wrong confirmation recorded
        // none.
        Assert.Equal(anonymous, Assert.Single(deletes.Rows).Target);
    }

    private async Task AssertUntouchedAsync(string uid, long coins, long gems)
    {
        var p = (await _f.Admin.PlayerAsync(uid)).User;
        Assert.Equal((coins, gems), (p.Coins, p.Gems));
        // Two rows are the seeding itself, one for coins and one for gems. A caller that seeds
        // differently would fail here.
        Assert.Equal(2, (await _f.Admin.LedgerPageAsync(uid, 1)).Total);
        // An empty filter takes entries of every action, so a refused request that still left a
        // trace under another actor would show up on this page.
        var audit = await _f.Admin.AuditAsync(new AuditFilter(), 1);
        Assert.All(audit.Rows, r => Assert.Equal("seed", r.Actor)); // only the seeding, nothing since
        Assert.Null((await _f.Admin.PlayerAsync(uid)).Ban);
    }
}
