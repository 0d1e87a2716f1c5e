/*
 * Checks the three parts of the browser sign-in that need no provider: the loopback listener that
 * receives the redirect, the launcher that opens the page, and the settings check. The listener
 * tests start a LoopbackRedirect, begin waiting for the callback without awaiting it, then send
 * raw HTTP through SendAsync and compare the answer with the state of the pending wait. The
 * launcher test records the process start instead of running it. The listener is disposed at the
 * end of each test, so tests share nothing but the State constant.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Desktop.Platform.SignIn;

namespace HoopSwing.Desktop.Tests.SignIn;

public class LoopbackRedirectTests
{
    private const string State = "st4te-of-this-sign-in";

    /// <summary>
    /// Plain TCP is used so that broken requests can be sent as they are. The answer is read until
    /// the listener closes the connection, then cut up by hand: "HTTP/1.1 404 ..." split at spaces
    /// gives 404, and the body starts four characters after the position of the blank line. When
    /// nothing listens, ConnectAsync throws the SocketException that the tests below expect.
    /// </summary>
    private static async Task<(int Status, string Body)> SendAsync(Uri redirect, string requestHead)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", redirect.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestHead));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    /// <summary>
    /// The target goes into the request line unescaped, so a test decides exactly which bytes the
    /// listener sees.
    /// </summary>
    private static string Get(string target) => $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n";

    [Fact]
    public async Task Only_the_callback_path_with_this_sign_ins_state_is_taken_and_everything_else_leaves_the_wait_going()
    {
        using var redirect = LoopbackRedirect.Start();
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", redirect.RedirectUri.AbsoluteUri);
        // Left pending on purpose: the requests below are answered while this task runs.
        var wait = redirect.WaitForCallbackAsync(State, CancellationToken.None);

        // A browser's spare connection that never sends a request must not hold up the answer behind it.
        using var idle = new TcpClient();
        await idle.ConnectAsync("127.0.0.1", redirect.RedirectUri.Port);

        // The path must match exactly, case included, or the answer is 404. The right path with a
        // missing, different or shortened state gives 400; State[..^1] would slip through a
        // comparison that only looked at the beginning. The right path and state sent with POST
        // give 405.
        var refused = new (string Request, int Status)[]
        {
            (Get("/favicon.ico"), 404),
            (Get("/callback/extra?code=c&state=" + State), 404),
            (Get("/Callback?code=c&state=" + State), 404),
            (Get("/callback?code=c"), 400),
            (Get("/callback?code=c&state=another-sign-in"), 400),
            (Get("/callback?code=c&state=" + State[..^1]), 400),
            ($"POST /callback?code=c&state={State} HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n", 405),
            ("\x16\x03\x01 not http at all\r\n\r\n", 400),
        };
        foreach (var (request, status) in refused)
        {
            Assert.Equal(status, (await SendAsync(redirect.RedirectUri, request)).Status);
            // A refused request must not end the wait, or any local program could break off the
            // sign-in. The request is the failure message, to show which row failed.
            Assert.False(wait.IsCompleted, request);
        }

        var (okStatus, page) = await SendAsync(redirect.RedirectUri, Get($"/callback?code=the%20code&state={State}&iss=x"));
        Assert.Equal(200, okStatus);
        Assert.Contains("Go back to HoopSwing", page);
        // The query comes back untouched, with %20 still escaped and the extra iss kept, but the
        // address has no port. The time limit turns a wait that never ends into a failure.
        Assert.Equal($"http://127.0.0.1/callback?code=the%20code&state={State}&iss=x", await wait.WaitAsync(TimeSpan.FromSeconds(10)));

        // One-shot: once answered, nothing listens there any more.
        await Assert.ThrowsAnyAsync<SocketException>(() => SendAsync(redirect.RedirectUri, Get("/callback?state=" + State)));
    }

    [Fact]
    public async Task A_provider_error_is_taken_as_the_answer_and_the_page_still_sends_the_player_back()
    {
        using var redirect = LoopbackRedirect.Start();
        var wait = redirect.WaitForCallbackAsync(State, CancellationToken.None);
        // There is no code here, yet the matching state is enough for a 200. The error is handed
        // on in the returned address for the caller to judge.
        var (status, page) = await SendAsync(redirect.RedirectUri, Get($"/callback?error=access_denied&state={State}"));
        Assert.Equal(200, status);
        Assert.Contains("Go back to HoopSwing to try again", page);
        Assert.Contains("error=access_denied", await wait.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_cancelled_wait_stops_listening()
    {
        using var redirect = LoopbackRedirect.Start();
        using var cancel = new CancellationTokenSource();
        var wait = redirect.WaitForCallbackAsync(State, cancel.Token);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => wait);
        // The redirect is not disposed until the method ends, so it is the cancellation that
        // closed the port.
        await Assert.ThrowsAnyAsync<SocketException>(() => SendAsync(redirect.RedirectUri, Get("/callback?state=" + State)));
    }

    [Fact]
    public void The_browser_command_gets_the_page_as_its_one_argument_without_a_shell()
    {
        // The address holds characters a shell would act on, such as ; & and $( ). It must arrive
        // as a single list entry, compared in its AbsoluteUri form, where the spaces are escaped.
        var page = new Uri("https://login.example.com/auth?client_id=game&state=a;b&redirect_uri=http%3A%2F%2F127.0.0.1%3A5%2Fcallback&x=$(rm -rf ~)");
        var started = new List<ProcessStartInfo>();
        new BrowserLauncher("/opt/driver/open-in-test-browser", started.Add).Open(page);
        var psi = Assert.Single(started);
        Assert.Equal("/opt/driver/open-in-test-browser", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([page.AbsoluteUri], psi.ArgumentList);

        // Unset, it is the desktop's own opener, the one every link of the game goes to.
        var opener = new BrowserLauncher(null).StartInfoFor(page);
        Assert.Equal(HoopSwing.Desktop.Platform.DesktopPlatform.OpenerFor(page).FileName, opener.FileName);
        Assert.Equal([page.AbsoluteUri], opener.ArgumentList);

        var e = Assert.Throws<HoopSwing.Game.Platform.GoogleSignInException>(
            () => new BrowserLauncher(null, started.Add).Open(new Uri("file:///etc/passwd")));
        Assert.Contains("not a web page", e.Message);
        // Still only the entry from the first Open: the file address was refused before anything
        // was started.
        Assert.Single(started);
    }

    [Theory]
    [InlineData("https://login.example.com", "game", "openid email", null)]
    [InlineData("http://127.0.0.1:5556", "game", "openid", null)]
    [InlineData("http://localhost:5556/", "game", "openid", null)]
    [InlineData("http://login.example.com", "game", "openid", "must use https")]
    [InlineData("ftp://login.example.com", "game", "openid", "is not the https address")]
    [InlineData("https://user:pw@login.example.com", "game", "openid", "is not the https address")]
    [InlineData("login.example.com", "game", "openid", "is not the https address")]
    [InlineData("https://login.example.com", " ", "openid", "Cloud:Oidc:ClientId is not set")]
    [InlineData("https://login.example.com", "game", "email profile", "must include openid")]
    public void Settings_are_checked_naming_the_setting(string authority, string clientId, string scopes, string? problem)
    {
        var found = new OidcSignInOptions { Authority = authority, ClientId = clientId, Scopes = scopes }.Problem();
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
