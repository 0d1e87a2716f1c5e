/*
 * Shows the audit log: the request's filters are kept for the page to display and passed to the
 * backend, which is asked for 50 entries at a time.
 */
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class AuditModel : ConsolePage
{
    public string? Who { get; private set; }
    public string? Action { get; private set; }
    public string? Target { get; private set; }
    public string? Text { get; private set; }
    public Page<AuditEntry>? Rows { get; private set; }

    /// <summary>
    /// Without a page number the first page is loaded.
    /// </summary>
    public async Task OnGetAsync(string? actor, string? action, string? target, string? text, int? page)
    {
        (Who, Action, Target, Text) = (actor, action, target, text);
        Rows = await Admin.AuditAsync(new AuditFilter(actor, action, target, text), page ?? 1, 50, HttpContext.RequestAborted);
    }
}
