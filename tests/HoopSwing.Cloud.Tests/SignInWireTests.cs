/*
 * Checks that the nonce of a sign-in travels with the ID token, both over HTTP and in process. The
 * HTTP test points the transport at a loopback listener that plays the server by hand: it keeps
 * the body of one request and answers 401, so no backend is needed. The in-process test uses a
 * real backend and judges by whether the sign-in succeeds.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>What the game's sign-in call puts on the wire: the ID token and, beside it, the nonce of its sign-in.</summary>
public sealed class SignInWireTests
{
    /// <summary>Answers one request with 401 and keeps its body.</summary>
    private static async Task<string> OneRequestBodyAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var data = new List<byte>();
        var buffer = new byte[4096];
        // headEnd is -1 until the blank line after the headers is found and then holds its index,
        // so the body starts four bytes later. length stays 0 when no Content-Length is sent.
        int headEnd = -1, length = 0;
        while (true)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) break;
            data.AddRange(buffer.AsSpan(0, read).ToArray());
            // Everything received is decoded again after each read, because the blank line may be
            // split between two reads. ASCII gives one character per byte, so an index in the text
            // is also an index in the data.
            var text = Encoding.ASCII.GetString(data.ToArray());
            if (headEnd < 0 && (headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var m = System.Text.RegularExpressions.Regex.Match(text[..headEnd], @"(?im)^content-length:\s*(\d+)");
                length = m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            }
            // With the blank line at index 120 and a body of 50 bytes, the request is complete at
            // 174 bytes. Waiting for the end of the stream instead could hang, as the client keeps
            // the connection open for the answer.
            if (headEnd >= 0 && data.Count >= headEnd + 4 + length) break;
        }
        var problem = "{\"title\":\"no\",\"status\":401,\"code\":\"UNAUTHENTICATED\",\"detail\":\"refused\"}";
        // The problem text is plain ASCII, so its length in characters is also its length in
        // bytes.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 401 Unauthorized\r\nContent-Type: application/problem+json\r\nContent-Length: {problem.Length}\r\nConnection: close\r\n\r\n{problem}"));
        return Encoding.UTF8.GetString(data.ToArray(), headEnd + 4, length);
    }

    [Theory]
    [InlineData("nonce-of-this-sign-in")]
    [InlineData(null)]
    public async Task The_sign_in_body_carries_the_nonce_beside_the_ID_token(string? nonce)
    {
        // Port 0 lets the system pick a free port, which is read back below for the transport's
        // address.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var transport = new HttpTransport($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
            // Started but not awaited: the listener must be accepting while the transport sends.
            // Awaiting it here would wait for a connection that nobody has opened yet.
            var body = OneRequestBodyAsync(listener);
            await Assert.ThrowsAsync<CloudException>(() => transport.SignInAsync("header.payload.signature", nonce, CancellationToken.None));
            var sent = JsonDocument.Parse(await body).RootElement;
            Assert.Equal("header.payload.signature", sent.GetProperty("idToken").GetString());
            // Without a nonce, a missing property and a JSON null both pass, as each is read as
            // null here.
            Assert.Equal(nonce, sent.TryGetProperty("nonce", out var n) ? n.GetString() : null);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>In process the nonce must reach the backend's check too: a nonce the token was not issued with is refused.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("nonce-the-token-never-saw", false)]
    public async Task The_in_process_sign_in_hands_the_nonce_to_the_backends_check(string? nonce, bool signsIn)
    {
        using var fixture = new CloudFixture();
        await fixture.InitializeAsync();
        using var transport = new InProcessTransport(fixture.Backend);
        // Issued without a nonce, so signing in with none fits the token and signing in with any
        // text does not.
        string idToken = await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", ""), CancellationToken.None);
        // Held as a task so that one branch can await its result and the other can expect its
        // failure.
        var signIn = transport.SignInAsync(idToken, nonce, CancellationToken.None);
        if (signsIn) Assert.False(string.IsNullOrEmpty((await signIn).SessionToken));
        else Assert.Contains("nonce", (await Assert.ThrowsAsync<CloudException>(() => signIn)).Message, StringComparison.OrdinalIgnoreCase);
    }
}
