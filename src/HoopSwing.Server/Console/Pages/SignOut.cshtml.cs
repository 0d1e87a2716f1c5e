/*
 * Ends the console session on a POST alone and shows the sign-in page; a GET, as from a followed
 * link, leaves the session as it is and goes to the console.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class SignOutModel : ConsolePage
{
    public IActionResult OnGet() => Redirect("/console");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleHost.Scheme);
        return Redirect("/console/signin");
    }
}
