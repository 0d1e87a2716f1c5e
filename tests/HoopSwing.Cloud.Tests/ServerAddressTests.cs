/*
 * Checks which server addresses may be given tokens or the operator key. ServerAddress.Problem
 * returns null for a usable address and a description of the problem otherwise; a table of
 * addresses pins that rule, and two more tests check that the game's transport and the operator
 * tool both apply it. The last class covers the other way a key could travel, a redirect, with two
 * local listeners standing in for servers.
 */
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>Plain http only to this machine: tokens and the operator key ride on every call to a server.</summary>
public sealed class ServerAddressTests
{
    public static TheoryData<string, bool> Addresses => new()
    {
        { "http://127.0.0.1:5080", true },
        { "http://127.5.6.7:5080/", true },
        { "http://localhost:5080", true },
        { "HTTP://LOCALHOST:5080", true },
        { "http://[::1]:5080", true },
        { "http://[::ffff:127.0.0.1]:5080", true },
        { "https://play.example.com", true },
        { "https://192.168.1.20:5443", true },
        { "http://192.168.1.20:5080", false },
        { "http://10.0.0.5", false },
        { "http://[fd00::5]:5080", false },
        { "http://play.example.com", false },
        { "http://0.0.0.0:5080", false },
        { "http://127.0.0.1.evil.example", false },
        { "http://localhost.evil.example", false },
        { "http://localhost.:5080", false },
        { "http://127.0.0.1@evil.example", false },
        { "http://evil.example@127.0.0.1", false },
        { "http://evil.example#@127.0.0.1", false },
        { "http://evil.example\\@127.0.0.1", false },
        { "ftp://127.0.0.1", false },
        { "127.0.0.1:5080", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_http_is_for_loopback_alone(string url, bool usable)
    {
        var problem = ServerAddress.Problem(url);
        Assert.True(usable == (problem is null), $"{url}: {problem ?? "accepted"}");
    }

    [Fact]
    public async Task The_game_transport_refuses_plain_http_to_another_machine_before_any_call()
    {
        // Constructing the transport with a refused address must not throw; the refusal comes from
        // the calls on it.
        using var transport = new HttpTransport("http://192.0.2.10:5080");
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => transport.OpenAsync(CancellationToken.None));
        Assert.Equal(CloudErrorCode.FailedPrecondition, e.Code);
        Assert.Contains("plain http", e.Message, StringComparison.Ordinal);
        Assert.Contains("Cloud:Endpoint", e.Message, StringComparison.Ordinal);
        // Signing in is refused too, so a caller that carries on after the failed OpenAsync still
        // cannot send its token.
        await Assert.ThrowsAsync<CloudStoreException>(() => transport.SignInAsync("token", nonce: null, CancellationToken.None));

        using var local = new HttpTransport("http://127.0.0.1:5080");
        // Has to succeed although this test starts no server on that port.
        await local.OpenAsync(CancellationToken.None);
    }

    [Fact]
    public void The_operator_tool_refuses_plain_http_to_another_machine()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminApp.Run(["--cloud", "http://192.0.2.10:5080", "users", "list"], output, error);
        Assert.Equal(ExitCodes.Refused, code);
        Assert.Contains("plain http", error.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>
/// Plays a server that answers with a redirect and watches whether the operator tool follows it.
/// </summary>
public sealed class OperatorRedirectTests
{
    [Fact]
    public async Task A_redirect_is_reported_and_the_operator_key_never_reaches_the_host_it_names()
    {
        using var elsewhere = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        elsewhere.Start();
        int elsewherePort = ((System.Net.IPEndPoint)elsewhere.LocalEndpoint).Port;
        // Accepting starts before the tool runs and completes only if something connects, so this
        // task is the evidence that the redirect was followed.
        var reachedElsewhere = elsewhere.AcceptTcpClientAsync();

        using var moved = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        moved.Start();
        int movedPort = ((System.Net.IPEndPoint)moved.LocalEndpoint).Port;
        // Serves a single connection: it reads the request first, then answers 307 with an empty
        // body and closes.
        var answered = Task.Run(async () =>
        {
            using var client = await moved.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            _ = await stream.ReadAsync(buffer);
            var reply = $"HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.1:{elsewherePort}/v1/admin/users\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(reply));
        });

        using var tool = new ServerOperator($"http://127.0.0.1:{movedPort}", "operator-key-of-this-test");
        var e = await Assert.ThrowsAsync<AdminException>(() => tool.ListUsersAsync(CancellationToken.None));
        await answered;
        Assert.Contains("307", e.Message, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{elsewherePort}", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("operator-key-of-this-test", e.Message, StringComparison.Ordinal);
        // Leaves time for a late connection to arrive, since the exception alone does not prove
        // that none was started.
        await Task.Delay(200);
        Assert.False(reachedElsewhere.IsCompleted, "the tool followed the redirect with the key");
    }
}
