using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.DependencyInjection;

namespace HoopSwing.Server.OperatorConsole.Pages;

/// <summary>What every console page has: the backend's operator operations, the signed-in person and the one way to act.</summary>
public abstract class ConsolePage : PageModel
{
    internal ConsoleContext Console => HttpContext.RequestServices.GetRequiredService<ConsoleContext>();
    public CloudAdmin Admin => Console.Admin;
    public bool IsOperator => User.IsInRole(ConsoleSettings.OperatorRole);
    public string Actor => User.Identity?.Name ?? "unknown";

    /// <summary>Runs an operator's change; a refusal comes back to the page as a message and nothing is changed.</summary>
    protected async Task<IActionResult> ActAsync(Func<Task<string>> work, string? back = null)
    {
        try
        {
            TempData["ok"] = await work();
        }
        catch (AdminException e)
        {
            TempData["error"] = e.Message;
        }
        catch (HoopSwing.Cloud.CloudException e) when (e.Code is HoopSwing.Cloud.CloudErrorCode.InvalidArgument or HoopSwing.Cloud.CloudErrorCode.FailedPrecondition)
        {
            TempData["error"] = e.Message;
        }
        return back is null ? RedirectToPage() : Redirect(back);
    }

    protected OperatorAct Act(string? reason) => new(Actor, reason);
}
