using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// Server mode's sign-in: the player signs in at the OpenID Connect provider the server trusts, in the browser,
/// while the game shows "Continue in your browser" with a Cancel button. The ID token comes back with the nonce it
/// must carry, and both go to the server.
/// </summary>
public sealed class OidcSignIn : IGoogleSignIn
{
    private readonly IBrowserSignInFlow _flow;
    private BrowserSignInScreen? _open;
    private CancellationTokenSource? _waiting;

    public OidcSignIn(IBrowserSignInFlow flow) => _flow = flow;

    public GoogleSignInConfiguration? Configuration { get; set; }

    public GoogleSignInUser? CurrentUser { get; private set; }

    /// <summary>The wait screen on show, while the browser has the player.</summary>
    public BrowserSignInScreen? OpenScreen => EngineObject.Alive(_open) ? _open : null;

    public async Task<GoogleSignInUser> SignIn()
    {
        var config = Configuration
            ?? throw new GoogleSignInException("The sign-in was started before it was configured.");
        if (!config.RequestIdToken)
            throw new GoogleSignInException("The sign-in must ask for an ID token; the cloud accepts nothing else.");

        // A second press while a browser sign-in is open starts over: the older one is given up, not left listening.
        CancelWaiting();
        using var waiting = new CancellationTokenSource();
        _waiting = waiting;
        var screen = BrowserSignInScreen.Open(_flow.ProviderName, waiting.Cancel);
        _open = screen;
        try
        {
            var result = await _flow.RunAsync(waiting.Token);
            CurrentUser = new GoogleSignInUser(result.IdToken, result.Email, result.DisplayName, result.Picture) { Nonce = result.Nonce };
            Log.Info($"Signed in at {_flow.ProviderName} in the browser.");
            return CurrentUser;
        }
        finally
        {
            if (ReferenceEquals(_waiting, waiting)) _waiting = null;
            if (ReferenceEquals(_open, screen)) _open = null;
            if (EngineObject.Alive(screen)) screen.Close();
        }
    }

    private void CancelWaiting()
    {
        try
        {
            _waiting?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // That sign-in ended meanwhile.
        }
        if (OpenScreen is { } screen) screen.Close();
    }

    public void SignOut()
    {
        CurrentUser = null;
        CancelWaiting();
    }
}
