using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// A temporary data folder with one backend on the store a suite runs on (the embedded file, or a database of its own
/// on the test PostgreSQL server), and clients for as many device profiles as a test wants.
/// </summary>
public sealed class CloudFixture : IAsyncLifetime, IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("hoopswing-cloud-").FullName;
    public DataFolders Folders { get; }
    public CloudOptions Options { get; }
    public ManualTime Time { get; } = new(new DateTimeOffset(2025, 3, 14, 10, 0, 0, TimeSpan.Zero));
    public PumpingContext Main { get; } = new();
    public StoreKind Store { get; }

    /// <summary>The fixture's own database (PostgreSQL only).</summary>
    public string? Database { get; }

    // One installation's signing keys, shared by every backend of the fixture as every server of a database shares them.
    private readonly Lazy<IdentityKeys> _keys = new(IdentityKeys.Generate);
    private readonly List<IDisposable> _owned = [];
    private CloudBackend? _backend;

    public CloudFixture(Action<CloudOptions>? configure = null, StoreKind store = StoreKind.Sqlite)
    {
        Folders = new DataFolders(Root);
        Options = new CloudOptions { ChangePollMilliseconds = 50 };
        configure?.Invoke(Options);
        Store = store;
        if (store == StoreKind.Postgres)
        {
            Database = TestPostgres.CreateDatabase();
            HoopSwing.Cloud.Backend.PostgresDatabase.Migrate(Database);
        }
    }

    /// <summary>Another fixture on the same kind of store (another installation: its own data and keys), started.</summary>
    public async Task<CloudFixture> SiblingAsync(Action<CloudOptions>? configure = null)
    {
        var sibling = new CloudFixture(configure, Store);
        try
        {
            await sibling.InitializeAsync();
        }
        catch
        {
            sibling.Dispose();
            throw;
        }
        return sibling;
    }

    /// <summary>A backend of its own on this fixture's data, as another process (a second window, another server) opens it.</summary>
    public Task<CloudBackend> OpenBackendAsync(CloudOptions? options = null) => Store == StoreKind.Sqlite
        ? CloudBackend.OpenAsync(Folders.Cloud, options ?? Options, Time)
        : CloudBackend.OpenPostgresAsync(Database!, _keys.Value, options ?? Options, Time);

    /// <summary>Opens the fixture's backend; a suite calls it from its own <see cref="IAsyncLifetime.InitializeAsync"/>.</summary>
    public async Task InitializeAsync() => _backend ??= Own(await OpenBackendAsync());

    public CloudBackend Backend => _backend ?? throw new InvalidOperationException("The fixture's backend opens in InitializeAsync, which was not called.");

    /// <summary>Faults between every client of the fixture and its backend.</summary>
    public CloudFaults Faults { get; } = new();
    public CloudAdmin Admin => Backend.Admin;

    /// <summary>The operator tool's arguments that point it at this fixture's data.</summary>
    public string[] AdminTarget => Store == StoreKind.Sqlite ? ["--data-dir", Root] : ["--database", Database!];

    /// <param name="worker">Where the client's background work runs (the thread pool unless a test holds it).</param>
    /// <param name="backend">The backend the client reaches; the fixture's own unless a test opened another.</param>
    public CloudClient Client(string profile = "main", CloudOptions? options = null, Action<Action>? worker = null,
        CloudBackend? backend = null) => Client(profile, new InProcessTransport(backend ?? Backend), options, worker);

    /// <summary>A client whose transport opens a backend of its own on the embedded file when first used.</summary>
    public CloudClient ClientOfItsOwn(string profile = "main", CloudOptions? options = null) =>
        Client(profile, new InProcessTransport(Folders.Cloud, options ?? Options, Time), options, null);

    private CloudClient Client(string profile, ICloudTransport transport, CloudOptions? options, Action<Action>? worker) =>
        Own(new CloudClient(new CloudClientSettings
        {
            Worker = worker,
            MainThread = Main,
            DeviceFolder = Folders.Device(profile),
            Options = options ?? Options,
            Transport = new FaultyTransport(transport, Faults),
            Time = Time,
        }));

    /// <summary>Overwrites a document's stored form behind the store's back so that it no longer reads, as damage would leave it.</summary>
    public void DamageStoredDocument(string path, string storedText)
    {
        if (Store == StoreKind.Sqlite)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Folders.Cloud, "cloud.db") + ";Pooling=false");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE documents SET data = $d WHERE path = $p";
            cmd.Parameters.AddWithValue("$d", storedText);
            cmd.Parameters.AddWithValue("$p", path);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        else
        {
            // jsonb only holds well-formed JSON, so the damage is a value of no known type, which no decoder reads.
            using var c = new Npgsql.NpgsqlConnection(Database);
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand("UPDATE documents SET data = jsonb_build_object('damaged', jsonb_build_object('?', $1::text)) WHERE path = $2", c);
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = storedText });
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = path });
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
    }

    /// <summary>A count straight from the store's tables (the SQL must read alike in both dialects; $1... are the arguments).</summary>
    public long CountRows(string sql, params object[] args)
    {
        if (Store == StoreKind.Sqlite)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Folders.Cloud, "cloud.db") + ";Pooling=false");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            for (int i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue("$" + (i + 1), args[i]);
            return Convert.ToInt64(cmd.ExecuteScalar());
        }
        using var pc = new Npgsql.NpgsqlConnection(Database);
        pc.Open();
        using var pcmd = new Npgsql.NpgsqlCommand(sql, pc);
        foreach (var a in args) pcmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = a });
        return Convert.ToInt64(pcmd.ExecuteScalar());
    }

    public T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    public async Task<CloudUser> SignInAsync(CloudClient client, string email, string name = "Player")
    {
        var token = await Backend.IssueGoogleIdTokenAsync(new IdentityAccount(email, name, ""));
        return Main.Await(client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)));
    }

    /// <summary>The profile the game writes at first sign-in, with exactly the creation fields.</summary>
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

    /// <summary>Signs in and creates the profile, as the sign-in scene does for a new account.</summary>
    public async Task<(CloudClient Client, CloudUser User)> PlayerAsync(string profile, string email, string deviceId)
    {
        var client = Client(profile);
        var user = await SignInAsync(client, email);
        Main.Await(client.Firestore.Collection("users").Document(user.UserId).SetAsync(NewProfile(user, deviceId)));
        return (client, user);
    }

    public static Dictionary<string, object?> Map(object? data) => Assert.IsType<Dictionary<string, object?>>(data);

    public Task DisposeAsync()
    {
        Dispose();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
        if (Database is not null) TestPostgres.DropDatabase(Database);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
