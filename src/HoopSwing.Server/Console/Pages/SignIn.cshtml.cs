/*
 * Signs an operator in to the console, by operator key or through the OpenID Connect provider. The
 * key path checks that keys are allowed, then the key, and then issues the session cookie with a
 * viewer or operator role. The provider path only starts a challenge, which ends at the continue
 * page. Both pass the return address through Local first.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class SignInModel : ConsolePage
{
    public string? Error { get; private set; }
    public string ReturnUrl { get; private set; } = "/console";
    public bool OidcEnabled => Console.Settings.OidcEnabled;
    public bool KeyAllowed => Console.KeySignInAllowed(HttpContext);

    public void OnGet(string? returnUrl, string? error)
    {
        ReturnUrl = Local(returnUrl);
        // The query carries a code rather than a text, so a link cannot put words of its own on
        // the page; an unknown code shows nothing.
        Error = error switch
        {
            "norole" => "Your account has no role in this console. Ask an administrator to add you as an operator or a viewer.",
            "oidc" => "The sign-in with your organisation's account did not complete. Try again.",
            _ => null,
        };
    }

    public async Task<IActionResult> OnPostKeyAsync(string? key, bool readOnly, string? returnUrl)
    {
        ReturnUrl = Local(returnUrl);
        // Checked again on the POST, which can arrive without the form, and before the key is
        // compared: the comparison takes the hash as non-null.
        if (!KeyAllowed)
        {
            Response.StatusCode = 403;
            Error = "The operator key signs in only on a console that listens on this machine alone.";
            return Page();
        }
        if (!HoopSwing.Server.Api.OperatorKey.Matches(key, Console.OperatorKeyHash!))
        {
            Response.StatusCode = 401;
            Error = "That is not the operator key.";
            return Page();
        }
        string role = readOnly ? ConsoleSettings.ViewerRole : ConsoleSettings.OperatorRole;
        var ip = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?";
        // The key names no person, so the session's name carries the remote address to tell its
        // users apart.
        await HttpContext.SignInAsync(ConsoleHost.Scheme, ConsoleHost.Principal("operator key @ " + ip, role, "operator-key"));
        return LocalRedirect(ReturnUrl);
    }

    public IActionResult OnPostOidc(string? returnUrl)
    {
        if (!OidcEnabled) return NotFound();
        // The return address is nested in another address's query, so it is escaped: the "?" and
        // "&" in "/console/players?q=a&page=2" would otherwise be read as part of the outer one.
        return Challenge(new AuthenticationProperties { RedirectUri = "/console/signin/continue?returnUrl=" + Uri.EscapeDataString(Local(returnUrl)) },
            ConsoleHost.OidcScheme);
    }

    /// <summary>Only a path of this console: a sign-in link cannot send anyone elsewhere.</summary>
    internal static string Local(string? url) =>
        url is { Length: > 0 } u && u.StartsWith("/console", StringComparison.Ordinal) && !u.StartsWith("//", StringComparison.Ordinal) && !u.Contains('\\') ? u : "/console";
}
