/*
 * Shows and publishes the version code and app link that games read at their start. A GET fills
 * the form with the published values. A POST checks both fields, gathers the messages in Errors
 * and publishes only when there are none, then redirects so that a reload does not publish again.
 */
using System.Globalization;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class SettingsModel : ConsolePage
{
    public string? CurrentVersion { get; private set; }
    public string? CurrentLink { get; private set; }
    public string? LatestVersion { get; private set; }
    public string? AppLink { get; private set; }
    public string? Reason { get; private set; }
    public List<string> Errors { get; } = [];

    /// <summary>
    /// Reads what is published now, apart from the form's own values, so both can be shown side by
    /// side after a rejected POST.
    /// </summary>
    private async Task LoadAsync()
    {
        var (link, version) = await Admin.GetAppEssentialsAsync(HttpContext.RequestAborted);
        CurrentLink = link;
        CurrentVersion = version is null ? null : CloudAdmin.Describe(version);
    }

    public async Task OnGetAsync()
    {
        await LoadAsync();
        (LatestVersion, AppLink) = (CurrentVersion, CurrentLink);
    }

    public async Task<IActionResult> OnPostAsync(string? latestVersion, string? appLink, string? reason)
    {
        (LatestVersion, AppLink, Reason) = (latestVersion?.Trim(), appLink?.Trim(), reason);
        long? version = null;
        if (!string.IsNullOrEmpty(LatestVersion))
        {
            // NumberStyles.None takes digits only, so "-1", "+5" and "1,000" are refused. A blank
            // field skips the check and is passed on as null.
            if (long.TryParse(LatestVersion, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) version = v;
            else Errors.Add($"The version code must be a whole number, not “{LatestVersion}”.");
        }
        string? link = string.IsNullOrEmpty(AppLink) ? null : AppLink;
        if (link is not null && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps))
            Errors.Add($"The app link must be an https address, not “{link}”.");
        if (Errors.Count == 0)
        {
            try
            {
                await Admin.SetAppEssentialsAsync(link, version, Act(reason), HttpContext.RequestAborted);
                TempData["ok"] = "Published. Games read the new settings at their next start.";
                return RedirectToPage();
            }
            catch (AdminException e)
            {
                Errors.Add(e.Message);
            }
        }
        // Reached by failed checks and by a refused publish alike. The form keeps what the
        // operator typed, and only the current values are read again.
        Response.StatusCode = 400;
        await LoadAsync();
        return Page();
    }
}
