using System.Text.Json;
using HoopSwing.Cloud;

namespace HoopSwing.Server.Tests;

/// <summary>
/// The game's renewals over HTTP, where a refresh token works once: the change stream and the client's own calls
/// both renew, and neither may hand back a token the other has already used up.
/// </summary>
public sealed class SessionRenewalTests : IAsyncLifetime
{
    private readonly ServerFixture _f = new();
    public Task InitializeAsync() => Task.CompletedTask;
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    private string Device(string profile) => Path.Combine(_f.Root, "renewing", profile);

    private CloudClient Client(string url, string profile, HttpTransport transport)
    {
        var client = new CloudClient(new CloudClientSettings
        {
            MainThread = _f.Main,
            DeviceFolder = Device(profile),
            Transport = transport,
            Options = new CloudOptions { Endpoint = url },
        });
        Assert.Equal(DependencyStatus.Available, _f.Main.Await(client.CheckAndFixDependenciesAsync()));
        return client;
    }

    private string SavedRefreshToken(string profile) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Device(profile), "auth-session.json"))).RootElement.GetProperty("RefreshToken").GetString()!;

    [Fact]
    public async Task Renewals_side_by_side_share_one_request_and_the_saved_session_follows_a_renewal_the_transport_made()
    {
        var server = await _f.StartAsync();
        string url = ServerFixture.UrlOf(server);
        var transport = new HttpTransport(url);
        var client = Client(url, "phone", transport);
        var user = _f.SignIn(client, "cy@example.com");
        string first = SavedRefreshToken("phone");

        // The stream's token ran out just as a call's did: both renew from the same refresh token.
        var both = await Task.WhenAll(transport.RefreshAsync(first, CancellationToken.None), transport.RefreshAsync(first, CancellationToken.None));
        Assert.Equal(both[0].RefreshToken, both[1].RefreshToken);
        Assert.NotEqual(first, both[0].RefreshToken);
        // One that comes a moment later with the same token is told of that renewal, not refused as a reuse.
        Assert.Equal(both[0].RefreshToken, (await transport.RefreshAsync(first, CancellationToken.None)).RefreshToken);
        Assert.Equal(both[0].RefreshToken, SavedRefreshToken("phone"));
        client.Dispose();

        // The next start of the game, with a transport of its own, goes on with the renewed session.
        using var restarted = Client(url, "phone", new HttpTransport(url));
        Assert.Equal(user.UserId, restarted.Auth.CurrentUser?.UserId);
        _f.Main.Await(restarted.Firestore.Collection("users").Document(user.UserId).SetAsync(ServerFixture.NewProfile(user, "device-c")));
        Assert.NotNull(restarted.Auth.CurrentUser);
    }
}
