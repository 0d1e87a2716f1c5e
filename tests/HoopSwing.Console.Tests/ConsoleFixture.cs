using System.Net;
using System.Net.Sockets;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using Npgsql;

namespace HoopSwing.Console.Tests;

/// <summary>
/// A server on a throwaway PostgreSQL database of its own (HOOPSWING_TEST_PG; the embedded store when none is
/// given), its console on a port of its own, headless Debian chromium driven by Playwright, and game clients.
/// </summary>
/// <param name="serverArgs">More settings for the server (the operator sign-in tests give their provider here).</param>
/// <param name="consoleHost">The loopback name the console listens on and the browser opens it by.</param>
/// <param name="consoleScheme">http, or https with a certificate given in <paramref name="serverArgs"/>.</param>
public sealed class ConsoleFixture(string[]? serverArgs = null, string consoleHost = "127.0.0.1", string consoleScheme = "http") : IAsyncLifetime
{
    public const string OperatorKey = "console-test-operator-key-0123456789";
    public const string PgVariable = "HOOPSWING_TEST_PG";
    public const string Chromium = "/usr/bin/chromium";

    public string Root { get; } = Directory.CreateTempSubdirectory("hoopswing-console-").FullName;
    public PumpingContext Main { get; } = new(defaultTimeoutMs: 10000);
    public HoopSwing.Server.ServerApp Server { get; private set; } = null!;
    public string ApiUrl { get; private set; } = "";
    public string ConsoleUrl { get; private set; } = "";
    public IBrowser Browser { get; private set; } = null!;
    public CloudAdmin Admin => Server.Admin;
    public bool OnPostgres => _database is not null;

    private IPlaywright? _playwright;
    private string? _database;
    private readonly List<IDisposable> _owned = [];

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task InitializeAsync()
    {
        var store = new List<string>();
        if (Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } admin)
        {
            string name = "hs_console_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            _database = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
            PostgresDatabase.Migrate(_database);
            var (idToken, session) = IdentityKeys.GenerateText();
            store.AddRange(["--Cloud:Store=postgres", "--Cloud:Database=" + _database, "--Cloud:IdTokenSigningKey=" + idToken, "--Cloud:SessionSigningKey=" + session]);
        }
        ApiUrl = "http://127.0.0.1:" + FreePort();
        ConsoleUrl = $"{consoleScheme}://{consoleHost}:" + FreePort();
        string[] args = ["--urls", ApiUrl, "--data-dir", Root, "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true", "--Operator:Key=" + OperatorKey,
            "--Cloud:ChangePollMilliseconds=50", "--Console:Urls=" + ConsoleUrl, "--Console:SampleSeconds=1", .. store, .. serverArgs ?? []];
        Server = await HoopSwing.Server.ServerApp.CreateAsync(HoopSwing.Server.Program.Configuration(args), l => l.SetMinimumLevel(LogLevel.Warning));
        await Server.StartAsync();
        Assert.NotNull(Server.ConsoleSite);
        Assert.NotEmpty(Server.ConsoleSite!.Urls);

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>A fresh browser session (its own cookies) at the console's size.</summary>
    public async Task<IPage> NewPageAsync()
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = ConsoleUrl,
            ViewportSize = new ViewportSize { Width = 1360, Height = 900 },
            AcceptDownloads = true,
            // An https console in the tests has a certificate made for the run.
            IgnoreHTTPSErrors = true,
        });
        return await context.NewPageAsync();
    }

    public static async Task SignInWithKeyAsync(IPage page, bool readOnly = false)
    {
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=key]", OperatorKey);
        if (readOnly) await page.CheckAsync("input[name=readOnly]");
        await page.ClickAsync("form:has(input[name=key]) button");
        await WaitForAddressAsync(page, u => u.EndsWith("/console", StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits for the page to be at an address, then for its frame. Playwright's URL wait also waits for the page's
    /// load event when the address already matches, which never came in full CI runs with the page drawn in full.
    /// </summary>
    public static async Task WaitForAddressAsync(IPage page, Func<string, bool> at)
    {
        for (var until = DateTime.UtcNow.AddSeconds(30); !at(page.Url); await Task.Delay(50))
            if (DateTime.UtcNow > until) throw new TimeoutException("The console stayed at " + page.Url);
        await page.Locator("main").WaitForAsync();
    }

    /// <summary>Where the screenshots go: CI keeps $HOOPSWING_CONSOLE_SHOTS (or .ci-out/console in the repository).</summary>
    public static string ShotsFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("HOOPSWING_CONSOLE_SHOTS");
            if (string.IsNullOrEmpty(dir))
            {
                var d = new DirectoryInfo(AppContext.BaseDirectory);
                while (d is not null && !File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) d = d.Parent;
                dir = Path.Combine(d?.FullName ?? Path.GetTempPath(), ".ci-out", "console");
            }
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Saves the page as a PNG and checks it is a picture, not a blank or broken file.</summary>
    public static async Task<string> ShotAsync(IPage page, string name)
    {
        var path = Path.Combine(ShotsFolder, name + ".png");
        var bytes = await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', name + " is not a PNG");
        // A blank page of one colour compresses to a few hundred bytes; a drawn page is tens of kilobytes.
        Assert.True(bytes.Length > 12_000, $"{name}.png is only {bytes.Length} bytes: nearly blank");
        return path;
    }

    public CloudClient Client(string profile)
    {
        var client = new CloudClient(new CloudClientSettings
        {
            MainThread = Main,
            DeviceFolder = Path.Combine(Root, "devices", profile),
            Transport = new HttpTransport(ApiUrl),
            Options = new CloudOptions { Endpoint = ApiUrl },
        });
        _owned.Add(client);
        Assert.Equal(DependencyStatus.Available, Main.Await(client.CheckAndFixDependenciesAsync()));
        return client;
    }

    public CloudUser SignIn(CloudClient client, string email)
    {
        var token = Main.Await(client.IssueLocalGoogleIdTokenAsync(new IdentityAccount(email, "Player " + email[0], "")));
        return Main.Await(client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)));
    }

    /// <summary>A game client signed in with its profile made, as the game's sign-in leaves it.</summary>
    public (CloudClient Client, CloudUser User) Player(string profile, string email, string deviceId)
    {
        var client = Client(profile);
        var user = SignIn(client, email);
        Main.Await(client.Firestore.Collection("users").Document(user.UserId).SetAsync(NewProfiles.For(user.UserId, user.Email, user.DisplayName, deviceId)));
        return (client, user);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        _playwright?.Dispose();
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (_database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PgVariable));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(_database).Database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
