/*
 * Backs the console page of one player, whose uid each handler takes from the request. A GET loads
 * the details and one ledger page; the POST handlers each carry out one operator action through
 * Admin, passing the operator's reason along with Act. Actions that end in a line of text run
 * inside ActAsync, while export and delete catch AdminException themselves because their success
 * is a file or a different page.
 */
using System.Globalization;
using System.Text;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class PlayerModel : ConsolePage
{
    public PlayerDetail? Detail { get; private set; }
    public Page<LedgerEntry>? Ledger { get; private set; }

    public async Task<IActionResult> OnGetAsync(string uid, int? page)
    {
        try
        {
            Detail = await Admin.PlayerAsync(uid, HttpContext.RequestAborted);
        }
        catch (AdminException)
        {
            // A failed lookup answers 404 before the ledger is read, so Ledger is only loaded for
            // a player that was found.
            return NotFound();
        }
        Ledger = await Admin.LedgerPageAsync(uid, page ?? 1, 25, HttpContext.RequestAborted);
        return Page();
    }

    public Task<IActionResult> OnPostAdjustAsync(string uid, long coins, long gems, string? reason) => ActAsync(async () =>
    {
        var (c, g) = await Admin.AdjustBalancesAsync(uid, coins, gems, Act(reason), HttpContext.RequestAborted);
        var moved = new List<string>();
        // Only the amounts that were changed are named: 50 coins and 0 gems mention coins alone,
        // while the closing sentence gives both balances.
        if (coins != 0) moved.Add(Fmt.Change(coins) + " coins");
        if (gems != 0) moved.Add(Fmt.Change(gems) + " gems");
        return $"Done: {string.Join(" and ", moved)}. The player now has {Fmt.Count(c)} coins and {Fmt.Count(g)} gems.";
    });

    public Task<IActionResult> OnPostRevokeAsync(string uid, string? reason) => ActAsync(async () =>
    {
        int n = await Admin.RevokeSessionsAsync(uid, Act(reason), HttpContext.RequestAborted);
        return n == 0 ? "There was no open session." : $"{n} {(n == 1 ? "session" : "sessions")} revoked.";
    });

    public Task<IActionResult> OnPostBanAsync(string uid, string? reason) => ActAsync(async () =>
    {
        await Admin.BanAsync(uid, Act(reason), HttpContext.RequestAborted);
        return "The player is banned and signed out everywhere.";
    });

    public Task<IActionResult> OnPostUnbanAsync(string uid, string? reason) => ActAsync(async () =>
    {
        await Admin.UnbanAsync(uid, Act(reason), HttpContext.RequestAborted);
        return "The player may sign in again.";
    });

    public Task<IActionResult> OnPostOfferStatusAsync(string uid, string? offerId, string? status, string? reason) => ActAsync(async () =>
    {
        // Missing fields go on as empty strings, leaving the verdict to the Admin call. It returns
        // the former status, which is the only source for the "it was" part of the message.
        var before = await Admin.SetOfferStatusAsync(uid, offerId ?? "", status ?? "", Act(reason), HttpContext.RequestAborted);
        return $"The offer {offerId?.Trim()} is now {status} (it was {before}).";
    });

    public async Task<IActionResult> OnPostExportAsync(string uid, string? reason)
    {
        try
        {
            var json = await Admin.ExportPlayerAsync(uid, Act(reason), HttpContext.RequestAborted);
            // The uid is cut down to ASCII letters and digits because it becomes part of a file
            // name: "a/b-1" gives "ab1". The UTC time keeps successive exports apart, to the
            // second.
            var name = "hoopswing-player-" + new string(uid.Where(char.IsAsciiLetterOrDigit).ToArray()) + "-"
                + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json";
            return File(Encoding.UTF8.GetBytes(json), "application/json", name);
        }
        catch (AdminException e)
        {
            // TempData outlives the redirect, so the message can be shown by the GET that follows.
            TempData["error"] = e.Message;
            return RedirectToPage();
        }
    }

    public async Task<IActionResult> OnPostDeleteAsync(string uid, string? confirm, string? reason)
    {
        try
        {
            var anonymous = await Admin.DeletePlayerAsync(uid, confirm, Act(reason), HttpContext.RequestAborted);
            TempData["ok"] = $"The account {uid} is deleted. Its ledger and audit rows are kept under {anonymous}.";
            // Success leads to the player list, since this page would look up an account that was
            // just deleted; a failure returns here with the message.
            return Redirect("/console/players");
        }
        catch (AdminException e)
        {
            TempData["error"] = e.Message;
            return RedirectToPage();
        }
    }
}
