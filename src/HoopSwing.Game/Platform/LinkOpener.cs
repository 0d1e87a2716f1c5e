using HoopSwing.Engine;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Platform;

/// <summary>
/// Opens the game's outgoing links (privacy page, feedback mail, store and download pages), by the rules of
/// <see cref="LinkPolicy"/>. On a machine where no
/// browser or mail app takes the link, the player is not left wondering: the address is copied to the clipboard
/// and shown on screen in full. The log names it as every log line names a link, by its kind and host only: a
/// link's path and query may carry a token, and a log is what players paste into bug reports.
/// </summary>
public static class LinkOpener
{
    /// <summary>Opens a link the build itself made (its settings), whatever its kind.</summary>
    public static Task Open(string url, string tag = "") => OpenChecked(url, tag);

    /// <summary>
    /// Opens a link from the cloud: only a web page is ever opened, anything else is refused with a warning (and
    /// false).
    /// </summary>
    public static async Task<bool> OpenWebLink(string? url, string tag = "")
    {
        if (!LinkPolicy.IsWebLink(url))
        {
            Log.Warning($"{tag}Refused to open a link that is not a web page: '{LinkPolicy.DescribeRefused(url)}'");
            return false;
        }
        await OpenChecked(url!, tag);
        return true;
    }

    private static async Task OpenChecked(string url, string tag)
    {
        bool opened;
        try
        {
            opened = await Links.TryOpen(url);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"{tag}Opening {LinkPolicy.Describe(url)} failed: {ex.Message}");
            opened = false;
        }
        if (opened) return;

        // A mail link is of no use pasted anywhere; its address is.
        string shown = MailAddressOf(url) ?? url;
        bool copied = Clipboard.SetText(shown);
        Log.Warning(copied
            ? $"{tag}No program opened {LinkPolicy.Describe(url)}; copied the address to the clipboard."
            : $"{tag}No program opened {LinkPolicy.Describe(url)}, and there is no clipboard to copy it to.");
        if (GameRuntime.HasCurrent) LinkNotice.Show(shown, copied, isMail: shown != url);
    }

    private static string? MailAddressOf(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url["mailto:".Length..];
        int q = rest.IndexOf('?');
        return q >= 0 ? rest[..q] : rest;
    }
}
