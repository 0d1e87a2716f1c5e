using HoopSwing.Cloud;
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>
/// The sign-in scene with the server-mode browser sign-in in place of the account chooser: the wait screen, its
/// Cancel, and the line the player reads when the browser comes back without a sign-in.
/// </summary>
public class BrowserSignInTests
{
    /// <summary>The browser's part, played by the test: it holds until told how the sign-in ends.</summary>
    private sealed class BrowserStandIn : IBrowserSignInFlow
    {
        public string ProviderName => "login.example.com";
        public TaskCompletionSource<OidcSignInResult> Outcome { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Runs { get; private set; }

        public Task<OidcSignInResult> RunAsync(CancellationToken cancel)
        {
            Runs++;
            var outcome = Outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
            // As the real flow does: the player's cancel ends the wait with the cancelled sign-in's line.
            cancel.Register(() => outcome.TrySetException(new GoogleSignInException("Sign-in cancelled.", isCancelled: true)));
            return outcome.Task;
        }
    }

    private static (LoginWithGoogle Login, OidcSignIn SignIn, BrowserStandIn Browser) Open(GameRig rig)
    {
        var browser = new BrowserStandIn();
        var signIn = new OidcSignIn(browser);
        rig.Runtime.Services.Set<IGoogleSignIn>(signIn);
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable), string.Join("\n", rig.Messages));
        return (login, signIn, browser);
    }

    private static void Press(GameRig rig, LoginWithGoogle login)
    {
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Host.Step(2);
    }

    public enum Leave { CancelButton, BackKey }

    [Theory]
    [InlineData(Leave.CancelButton)]
    [InlineData(Leave.BackKey)]
    public void The_wait_screen_says_where_to_go_and_cancelling_it_returns_to_the_button_with_one_line(Leave leave)
    {
        using var rig = new GameRig();
        var (login, signIn, browser) = Open(rig);
        Press(rig, login);

        var screen = signIn.OpenScreen!;
        Assert.NotNull(screen);
        Assert.Equal("Continue in your browser", screen.Heading.Value);
        Assert.Contains("login.example.com", screen.Hint.Value);
        int mark = rig.Log.Messages.Count();
        if (leave == Leave.CancelButton) rig.Host.Click(screen.CancelButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        else rig.Host.PressKey(Key.Escape);
        Assert.True(rig.RunUntil(() => signIn.OpenScreen is null && login.signInMessageText!.Value.Length > 0));

        Assert.Equal("Sign-in cancelled.", login.signInMessageText!.Value);
        Assert.True(login.GoogleLoginButton!.Interactable);
        Assert.Equal("LoginWithGoogle", SceneManager.GetActiveScene().Name);
        // Backing out is the player's choice, not a fault: the log line carries no trace.
        Assert.Contains("[LoginWithGoogle] Google Sign-In failed: ", rig.Log.Messages.Skip(mark));
        Assert.Equal(1, browser.Runs);
    }

    [Fact]
    public void A_sign_in_the_browser_gave_up_on_shows_why_until_the_next_press()
    {
        using var rig = new GameRig();
        var (login, signIn, browser) = Open(rig);
        Press(rig, login);
        const string TimedOut = "The sign-in timed out: nothing came back from the browser within 3 minutes. Try again.";
        browser.Outcome.SetException(new GoogleSignInException(TimedOut));
        Assert.True(rig.RunUntil(() => signIn.OpenScreen is null));
        Assert.Equal(TimedOut, login.signInMessageText!.Value);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("[LoginWithGoogle] Google Sign-In failed: " + typeof(GoogleSignInException).FullName, StringComparison.Ordinal));

        Press(rig, login);
        Assert.Equal("", login.signInMessageText.Value);
        var screen = signIn.OpenScreen!;
        // The wait screen covers the button: a click there is not a second sign-in beside the first.
        Press(rig, login);
        Assert.Equal(2, browser.Runs);
        Assert.Same(screen, signIn.OpenScreen);
        Assert.False(browser.Outcome.Task.IsCompleted);
    }

    [Fact]
    public void A_finished_browser_sign_in_sends_the_token_with_its_nonce_and_reaches_home()
    {
        using var rig = new GameRig();
        var (login, signIn, browser) = Open(rig);
        Press(rig, login);
        // The embedded backend stands in for the server: a token of its own, with the nonce the browser step sent
        // recorded on its way (the backend's own tokens carry none, so it would rightly refuse one beside them).
        rig.Faults.SignInNonceReachesBackend = false;
        var token = rig.Await(rig.Cloud.IssueLocalGoogleIdTokenAsync(new IdentityAccount("ana@example.com", "Ana", "")));
        browser.Outcome.SetResult(new OidcSignInResult(token, "nonce-of-this-sign-in", "sub-1", "ana@example.com", "Ana", null));

        Assert.True(rig.RunUntil(() => SceneManager.GetActiveScene().Name == "StartScene"), string.Join("\n", rig.Messages));
        Assert.Equal(["nonce-of-this-sign-in"], rig.Faults.SignInNonces);
        Assert.Equal("ana@example.com", rig.Cloud.Auth.CurrentUser!.Email);
        Assert.Null(signIn.OpenScreen);
    }

    [Fact]
    public void A_token_the_server_refuses_comes_back_as_a_line_on_the_sign_in_screen()
    {
        using var rig = new GameRig();
        var (login, _, browser) = Open(rig);
        Press(rig, login);
        browser.Outcome.SetResult(new OidcSignInResult("not.a.token", "n-1", "sub-1", "ana@example.com", "Ana", null));

        Assert.True(rig.RunUntil(() => login.signInMessageText!.Value.Length > 0), string.Join("\n", rig.Messages));
        Assert.StartsWith("The game server did not accept the sign-in: ", login.signInMessageText!.Value);
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        Assert.True(login.GoogleLoginButton!.Interactable);
    }
}
