using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// Where the player's browser comes back to after the provider's sign-in page: a listener on a random port of
/// 127.0.0.1, as native apps receive their authorization response. It takes one answer: a GET of exactly
/// <see cref="CallbackPath"/> carrying the state of this sign-in. Anything else (a favicon, a stale tab of an
/// earlier attempt, another program on this machine guessing) is answered with an error page and changes nothing.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    public const string CallbackPath = "/callback";

    // A request line and headers of a browser fit easily; a caller that sends more or stalls is not a browser.
    private const int MaxRequestBytes = 16 * 1024;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const int MaxConnections = 16;

    private readonly TcpListener _listener;
    private readonly SemaphoreSlim _slots = new(MaxConnections);
    private int _disposed;
    private int _answered;

    private LoopbackRedirect(TcpListener listener)
    {
        _listener = listener;
        RedirectUri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CallbackPath}");
    }

    /// <summary>The redirect URI to register in the authorization request.</summary>
    public Uri RedirectUri { get; }

    /// <summary>Starts listening on a port the system picks.</summary>
    public static LoopbackRedirect Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirect(listener);
    }

    /// <summary>
    /// Waits for the browser's answer carrying <paramref name="expectedState"/> and returns the whole callback URL
    /// (its query holds the code, or the provider's error). The listener stops once it has answered it.
    /// </summary>
    public async Task<string> WaitForCallbackAsync(string expectedState, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrEmpty(expectedState);
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var accepting = AcceptLoopAsync(expectedState, answer, stop.Token);
        try
        {
            return await answer.Task.WaitAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            await stop.CancelAsync().ConfigureAwait(false);
            Dispose();
            await accepting.ConfigureAwait(false);
        }
    }

    private async Task AcceptLoopAsync(string expectedState, TaskCompletionSource<string> answer, CancellationToken stop)
    {
        var handlers = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested && !answer.Task.IsCompleted)
            {
                await _slots.WaitAsync(stop).ConfigureAwait(false);
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                }
                catch
                {
                    _slots.Release();
                    throw;
                }
                handlers.RemoveAll(t => t.IsCompleted);
                // Browsers open spare connections that never send a request: each is served on its own so one
                // cannot hold the real answer back.
                handlers.Add(ServeAsync(client, expectedState, answer, stop));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped: the answer came, the player cancelled, or the wait timed out.
        }
        await Task.WhenAll(handlers).ConfigureAwait(false);
    }

    private async Task ServeAsync(TcpClient client, string expectedState, TaskCompletionSource<string> answer, CancellationToken stop)
    {
        try
        {
            using (client)
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                timeout.CancelAfter(RequestTimeout);
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, timeout.Token).ConfigureAwait(false);
                var (status, page, callback) = Judge(target, expectedState);
                // Only the first good answer counts; a second tab coming back with the same state is told it is done.
                if (callback is not null && Interlocked.CompareExchange(ref _answered, 1, 0) != 0)
                {
                    (status, page) = (400, Page("This sign-in is already finished", "You can close this tab and go back to HoopSwing."));
                    callback = null;
                }
                try
                {
                    await WriteAsync(stream, status, page, timeout.Token).ConfigureAwait(false);
                }
                finally
                {
                    // Only once the page is written: the listener stops when the answer is taken, and a browser whose
                    // request went unanswered asks again, of a port that no longer listens.
                    if (callback is not null) answer.TrySetResult(callback);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // A connection that stalled or went away answers nothing; the wait goes on.
        }
        finally
        {
            try { _slots.Release(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The request's target for a GET, "" for any other method, null for what is not HTTP at all.</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
            if (buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, filled);
        int lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0) return null;
        var parts = head[..lineEnd].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        return parts[0] == "GET" ? parts[1] : "";
    }

    internal static (int Status, string Page, string? Callback) Judge(string? target, string expectedState)
    {
        if (target is null) return (400, Page("Not understood", "This address is HoopSwing's sign-in, waiting for your browser."), null);
        if (target.Length == 0) return (405, Page("Not allowed", "Only the browser's return from the sign-in is taken here."), null);
        int q = target.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? target : target[..q];
        if (path != CallbackPath) return (404, Page("Not found", "Nothing here. Go back to HoopSwing."), null);
        var query = q < 0 ? "" : target[(q + 1)..];
        var state = QueryValue(query, "state");
        if (state is null || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(expectedState)))
            return (400, Page("This page is from another sign-in",
                "HoopSwing is not waiting for this one. Close this tab and start the sign-in again from the game."), null);
        var callback = "http://127.0.0.1" + target;
        return QueryValue(query, "error") is null
            // The game still has to hand the token to its server, so this page promises no more than the hand-over.
            ? (200, Page("Go back to HoopSwing", "The game takes your sign-in from here. You can close this tab."), callback)
            : (200, Page("The sign-in did not finish", "Go back to HoopSwing to try again. You can close this tab."), callback);
    }

    private static string? QueryValue(string query, string name)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            if (key == name) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    private static string Page(string title, string text) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>HoopSwing: " + WebUtility.HtmlEncode(title) + "</title>"
        + "<style>body{font-family:sans-serif;background:#1c2346;color:#fff;text-align:center;padding-top:18vh}"
        + "p{color:#c8cde8;font-size:1.2em}</style></head><body><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>"
        + WebUtility.HtmlEncode(text) + "</p></body></html>";

    private static async Task WriteAsync(NetworkStream stream, int status, string page, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes(page);
        var reason = status switch { 200 => "OK", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Bad Request" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _listener.Stop();
        _slots.Dispose();
    }
}
