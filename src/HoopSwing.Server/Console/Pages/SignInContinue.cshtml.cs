namespace HoopSwing.Server.OperatorConsole.Pages;

/// <summary>
/// Where the provider's sign-in ends. The provider's answer is a navigation from its own site, and a browser sends
/// no SameSite=Strict cookie on it nor on the redirects that follow, so a redirect straight to the console would
/// find the operator signed out. This page is the console's own, so the step from it to the console is same-site
/// and carries the new session.
/// </summary>
public sealed class SignInContinueModel : ConsolePage
{
    public string ReturnUrl { get; private set; } = "/console";

    public void OnGet(string? returnUrl) => ReturnUrl = SignInModel.Local(returnUrl);
}
