using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using HoopSwing.Cloud;
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server.Tests;

/// <summary>Keeps every log line a server writes, so a test can look for what must never be there.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }
    public string Text => string.Join("\n", Lines);

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}

/// <summary>A temporary data folder, servers on loopback over it, and game clients that reach them by URL.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string OperatorKey = "test-operator-key-0123456789";
    public string Root { get; } = Directory.CreateTempSubdirectory("hoopswing-server-").FullName;
    // Calls go over loopback HTTP to a real server, so a wait allows more time than in process.
    public PumpingContext Main { get; } = new(defaultTimeoutMs: 10000);
    public CapturedLog Log { get; } = new();
    private readonly List<IDisposable> _owned = [];
    private readonly List<ServerApp> _servers = [];

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A loopback address on a port found free just now, or the argument as it is when it names none.</summary>
    public static string OnAnotherFreePort(string argument) =>
        System.Text.RegularExpressions.Regex.Replace(argument, @"^(https?://127\.0\.0\.1:)\d+$", m => m.Groups[1].Value + FreePort());

    /// <summary>Starts a server on the fixture's data folder, as "hoopswing-server serve" would with these arguments.</summary>
    public async Task<ServerApp> StartAsync(int? port = null, params string[] extra)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(port, extra);
            }
            catch (IOException e) when (port is null && attempt < 3 && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                // A port found free can be taken by another process before the server binds it: try another.
            }
        }
    }

    private async Task<ServerApp> StartOnceAsync(int? port, string[] extra)
    {
        var url = "http://127.0.0.1:" + (port ?? FreePort());
        string[] args = ["--urls", url, "--data-dir", Root, "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true", "--Operator:Key=" + OperatorKey,
            "--Cloud:ChangePollMilliseconds=50",
            // Many servers run side by side here; the console's fixed loopback port is for one, and has tests of its own.
            "--Console:Urls=off", .. extra];
        var server = await ServerApp.CreateAsync(Program.Configuration(args), logging => logging.AddProvider(Log));
        try
        {
            await server.StartAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        lock (_servers) _servers.Add(server);
        return server;
    }

    public async Task StopAsync(ServerApp server)
    {
        lock (_servers) _servers.Remove(server);
        await server.DisposeAsync();
    }

    public static string UrlOf(ServerApp server) => server.Urls[0];

    public CloudClient Client(ServerApp server, string profile = "main") => Client(UrlOf(server), profile);

    public CloudClient Client(string url, string profile)
    {
        var client = new CloudClient(new CloudClientSettings
        {
            MainThread = Main,
            DeviceFolder = Path.Combine(Root, "devices", profile),
            Transport = new HttpTransport(url),
            Options = new CloudOptions { Endpoint = url },
        });
        _owned.Add(client);
        Assert.Equal(DependencyStatus.Available, Main.Await(client.CheckAndFixDependenciesAsync()));
        return client;
    }

    public CloudUser SignIn(CloudClient client, string email)
    {
        var token = Main.Await(client.IssueLocalGoogleIdTokenAsync(new IdentityAccount(email, "Player", "")));
        return Main.Await(client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)));
    }

    public static Dictionary<string, object?> NewProfile(CloudUser user, string deviceId) => new()
    {
        ["coins"] = 0,
        ["gems"] = 0,
        ["level"] = 0,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
        ["tokenFCM"] = "",
        ["userAndroidId"] = deviceId,
        ["userCountry"] = "",
        ["userEmail"] = user.Email,
        ["userId"] = user.UserId,
        ["userName"] = user.DisplayName,
        ["userPhotoURL"] = "",
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };

    public (CloudClient Client, CloudUser User) Player(ServerApp server, string profile, string email, string deviceId)
    {
        var client = Client(server, profile);
        var user = SignIn(client, email);
        Main.Await(client.Firestore.Collection("users").Document(user.UserId).SetAsync(NewProfile(user, deviceId)));
        return (client, user);
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        ServerApp[] servers;
        lock (_servers) servers = [.. _servers];
        foreach (var s in servers) await s.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
