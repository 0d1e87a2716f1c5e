/*
 * Drives push messaging for device profiles through the files in their folders: the client keeps
 * its token in one file, and a refresh is asked for by a second file beside it. Each test takes a
 * client from the fixture, waits on its tasks and lets its events arrive through _f.Main, then
 * compares what the client returned or announced with what lies on disk.
 */
using HoopSwing.Admin;

namespace HoopSwing.Cloud.Tests;

/// <summary>The desktop's push messaging: one token per device profile, the permission, and refreshes fired from outside.</summary>
public sealed class PushTokenTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private string DeviceFolder(string profile) => _f.Folders.Device(profile);

    [Fact]
    public void A_profile_keeps_its_token_and_an_operator_refresh_reaches_the_running_client_with_a_new_one()
    {
        var client = _f.Client("a");
        var first = _f.Main.Await(client.Messaging.GetTokenAsync());
        Assert.StartsWith("hs1:", first);
        Assert.Equal(first, _f.Main.Await(client.Messaging.GetTokenAsync()));
        Assert.NotEqual(first, _f.Main.Await(_f.Client("b").Messaging.GetTokenAsync()));

        var heard = new List<(string Token, bool OnMain)>();
        // Notes the thread along with the token, so the test can assert below that the
        // announcement ran on the main thread.
        EventHandler<TokenReceivedEventArgs> onToken = (_, e) => heard.Add((e.Token, _f.Main.OnMainThread));
        client.Messaging.TokenReceived += onToken;
        var output = new StringWriter();
        // The command gets the data directory and the profile name but no reference to the client,
        // so the request has to travel through the device folder.
        Assert.Equal(0, AdminApp.Run(["--data-dir", _f.Root, "push-token", "refresh", "a"], output, new StringWriter()));
        _f.Main.PumpUntil(() => heard.Count > 0, what: "the refreshed token");

        var (token, onMain) = Assert.Single(heard);
        Assert.True(onMain);
        Assert.NotEqual(first, token);
        Assert.Equal(token, _f.Main.Await(client.Messaging.GetTokenAsync()));
        Assert.False(File.Exists(Path.Combine(DeviceFolder("a"), CloudMessaging.RefreshRequestFileName)));
        // Keeps pumping after the request file is gone, so that a second announcement of the same
        // refresh would show up as a second entry.
        _f.Main.PumpFor(400);
        Assert.Single(heard);

        // Nobody listening: the request waits for the next fetch, which makes the new token and announces it.
        client.Messaging.TokenReceived -= onToken;
        CloudMessaging.RequestRefresh(DeviceFolder("a"));
        _f.Main.PumpFor(400);
        client.Messaging.TokenReceived += onToken;
        var renewed = _f.Main.Await(client.Messaging.GetTokenAsync());
        Assert.NotEqual(token, renewed);
        _f.Main.PumpUntil(() => heard.Count == 2, what: "the announcement of the renewed token");
        Assert.Equal(renewed, heard[1].Token);
        client.Messaging.TokenReceived -= onToken;
    }

    [Fact]
    public void A_closed_client_stops_watching_for_refresh_requests_even_with_a_listener_left_attached()
    {
        var client = _f.Client("a");
        var token = _f.Main.Await(client.Messaging.GetTokenAsync());
        var heard = new List<string>();
        client.Messaging.TokenReceived += (_, e) => heard.Add(e.Token);
        client.Dispose();

        CloudMessaging.RequestRefresh(DeviceFolder("a"));
        // Gives a watcher that outlived its client time to act; the unchanged token file and the
        // remaining request file show that none did.
        _f.Main.PumpFor(600);
        Assert.Empty(heard);
        Assert.Equal(token, File.ReadAllText(Path.Combine(DeviceFolder("a"), CloudMessaging.TokenFileName)));
        // Left for the next client of the profile, which makes the new token at its first fetch.
        Assert.True(File.Exists(Path.Combine(DeviceFolder("a"), CloudMessaging.RefreshRequestFileName)));
    }

    [Fact]
    public void A_damaged_token_file_is_kept_aside_and_replaced()
    {
        var client = _f.Client("a");
        var file = Path.Combine(DeviceFolder("a"), CloudMessaging.TokenFileName);
        // Written before the first fetch, into a folder that has to exist already, because
        // WriteAllText creates no directories.
        File.WriteAllText(file, "not a token");
        var token = _f.Main.Await(client.Messaging.GetTokenAsync());
        Assert.StartsWith("hs1:", token);
        var aside = Assert.Single(Directory.GetFiles(DeviceFolder("a"), CloudMessaging.TokenFileName + ".unreadable-*"));
        Assert.Equal("not a token", File.ReadAllText(aside));
    }

    [Fact]
    public void The_permission_is_granted_unless_the_host_says_no()
    {
        var client = _f.Client("a");
        Assert.True(_f.Main.Await(client.Messaging.RequestPermissionAsync()));
        client.Messaging.NotificationsAllowed = () => false;
        // Assert.Throws wants the exact type, so Await has to pass the exception on as it is, not
        // wrapped in an AggregateException.
        var refused = Assert.Throws<CloudException>(() => _f.Main.Await(client.Messaging.RequestPermissionAsync()));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
    }

    [Theory]
    [InlineData("nosuch", 3, "There is no device profile \"nosuch\"")]
    [InlineData("../a", 2, "may only hold letters")]
    public void The_refresh_command_refuses_a_profile_that_is_not_there(string profile, int code, string message)
    {
        // Makes profile "a" real first, so "nosuch" is refused for being absent among existing
        // profiles (code 3) and "../a" for its characters (code 2).
        _ = _f.Main.Await(_f.Client("a").Messaging.GetTokenAsync());
        var error = new StringWriter();
        Assert.Equal(code, AdminApp.Run(["--data-dir", _f.Root, "push-token", "refresh", profile], new StringWriter(), error));
        Assert.Contains(message, error.ToString());
        // Searches the whole tree, so a request dropped in the existing profile's folder would
        // fail the test too.
        Assert.Empty(Directory.GetFiles(_f.Folders.Root, CloudMessaging.RefreshRequestFileName, SearchOption.AllDirectories));
    }
}
