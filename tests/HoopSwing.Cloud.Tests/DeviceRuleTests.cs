/*
 * Creates accounts on devices that other profiles already name and compares each outcome, written
 * or refused, with what the stored profiles imply. CreatesAsync plays one new player through a
 * client, while profiles are placed, moved and deleted through the admin side, outside the
 * player's path. The second test strips the binding table with Downgrade, reopens the data through
 * Migrated and asks the same question of that backend. Steps within a test build on each other's
 * data, so their order matters.
 */
using HoopSwing.Cloud.Backend;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// The server's one-account-per-device rule read as the game's check reads the profiles: after an operator changed
/// them, and on data from before the server held the rule.
/// </summary>
public abstract class DeviceRuleTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();
    /// <summary>
    /// Numbers the clients c0, c1 and so on, so that no two calls of CreatesAsync share a client
    /// name.
    /// </summary>
    private int _clients;

    /// <summary>A new account making its profile on the device: true when written, false when the device rule refused it.</summary>
    private async Task<bool> CreatesAsync(string email, string device, CloudBackend? backend = null)
    {
        var client = _f.Client("c" + _clients++, backend: backend);
        var user = await _f.SignInAsync(client, email);
        var write = client.Firestore.Collection("users").Document(user.UserId).SetAsync(CloudFixture.NewProfile(user, device));
        // Pumping until the write ends, instead of awaiting it, leaves a refusal in
        // write.Exception to be examined below rather than thrown here.
        _f.Main.PumpUntil(() => write.IsCompleted);
        if (write.IsCompletedSuccessfully) return true;
        // Only the device rule's own refusal counts as false: another exception type, code or
        // message fails the test at once.
        var refused = Assert.IsType<CloudException>(write.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.Contains("already linked to another account", refused.Message);
        // A refused account must leave no profile behind, or the next step would find one more
        // profile naming the device.
        Assert.Null(await _f.Admin.GetDocumentAsync("users/" + user.UserId));
        return false;
    }

    /// <summary>
    /// The userId is an object so that a test can store a number in its place, as the "handmade"
    /// profile does with 42.
    /// </summary>
    private static Dictionary<string, object?> Placed(object? userId, string device) => new() { ["userId"] = userId, ["userAndroidId"] = device };

    private async Task MoveAsync(string uid, string device)
    {
        // Copies the stored fields and replaces the device alone, so userId and the rest are
        // written back with it. The profile must exist, since copying a null map throws.
        var fields = new Dictionary<string, object?>((await _f.Admin.GetDocumentAsync("users/" + uid))!) { ["userAndroidId"] = device };
        await _f.Admin.SetDocumentAsync("users/" + uid, fields);
    }

    [StoreFact]
    public async Task Profiles_an_operator_changed_bind_a_device_as_the_games_check_would_find_them()
    {
        // After this setup dev-1 is named by two profiles, Ann's and old-bob's, the latter moved
        // there from dev-2. They are what the first three steps take away one by one.
        Assert.True(await CreatesAsync("ann@example.com", "dev-1"));
        await _f.Admin.SetDocumentAsync("users/old-bob", Placed("old-bob", "dev-2"));
        await MoveAsync("old-bob", "dev-1");
        await _f.Admin.SetDocumentAsync("users/handmade", Placed(42L, "dev-3"));
        await _f.Admin.SetDocumentAsync("users/placed", Placed("placed", "dev-4"));

        // The steps run in order on shared data. Device dev-1 refuses while Ann is there, still
        // refuses after her deletion because old-bob names it, and accepts once old-bob is on
        // dev-9.
        var steps = new (string What, Func<Task>? Before, string Device, bool Writes)[]
        {
            ("the first account's device", null, "dev-1", false),
            ("its holder deleted, another profile still there", async () => await _f.Admin.DeleteDocumentAsync("users/" + (await _f.Admin.FindUserAsync("ann@example.com")).Uid), "dev-1", false),
            ("that one moved away too", () => MoveAsync("old-bob", "dev-9"), "dev-1", true),
            ("a profile without a text userId", null, "dev-3", true),
            ("a profile an operator placed", null, "dev-4", false),
            ("a device nobody used", null, "dev-5", true),
        };
        var failures = new List<string>();
        int n = 0;
        foreach (var (what, before, device, writes) in steps)
        {
            if (before is not null) await before();
            // Each step signs in as a new account, p0 to p5. Mismatches are collected, so one run
            // reports all of them.
            if (await CreatesAsync($"p{n++}@example.com", device) != writes) failures.Add($"{what}: expected {(writes ? "written" : "refused")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [StoreFact]
    public async Task Data_from_before_the_rule_gives_each_device_to_its_first_profile_and_still_refuses_while_another_is_there()
    {
        await _f.Admin.SetDocumentAsync("users/first", Placed("first", "shared"));
        // The clock moves between the two writes so that the profiles sharing a device do not
        // carry the same time.
        _f.Time.Advance(TimeSpan.FromSeconds(1));
        await _f.Admin.SetDocumentAsync("users/second", Placed("second", "shared"));
        await _f.Admin.SetDocumentAsync("users/alone", Placed("alone", "own"));
        // Runs after the profiles are written, so bindings made by those writes go with the table
        // and the profiles are all that is left to rebuild them from.
        Downgrade();

        using var migrated = await Migrated();
        Assert.False(await CreatesAsync("new1@example.com", "shared", migrated));
        Assert.False(await CreatesAsync("new2@example.com", "own", migrated));
        // With "first" gone, "second" still names the device, so new3 is refused. Only after that
        // one is deleted too can new4 be written.
        await migrated.Admin.DeleteDocumentAsync("users/first");
        Assert.False(await CreatesAsync("new3@example.com", "shared", migrated));
        await migrated.Admin.DeleteDocumentAsync("users/second");
        Assert.True(await CreatesAsync("new4@example.com", "shared", migrated));
    }

    /// <summary>Takes the data back to the schema before the device bindings, as a database of an earlier build has it.</summary>
    private void Downgrade()
    {
        // The version record is set back together with the drop in both branches. Otherwise the
        // schema would pass for current and the tables would stay missing.
        const string Drop = "DROP TABLE device_bindings; DROP TABLE function_answers;";
        if (_f.Store == StoreKind.Sqlite)
        {
            // Without pooling, disposing the connection really closes the database file before the
            // backend opens it again.
            using var c = new SqliteConnection("Data Source=" + Path.Combine(_f.Folders.Cloud, "cloud.db") + ";Pooling=false");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = Drop + " PRAGMA user_version = 5;";
            cmd.ExecuteNonQuery();
        }
        else
        {
            using var c = new NpgsqlConnection(_f.Database);
            c.Open();
            using var cmd = new NpgsqlCommand(Drop + " DELETE FROM schema_migrations WHERE version = 8;", c);
            cmd.ExecuteNonQuery();
        }
    }

    private Task<CloudBackend> Migrated()
    {
        // PostgreSQL is migrated by an explicit call before the backend opens. SQLite gets none,
        // so opening the backend has to bring its schema up to date.
        if (_f.Store == StoreKind.Postgres) PostgresDatabase.Migrate(_f.Database!);
        return _f.OpenBackendAsync();
    }
}

public sealed class DeviceRuleTestsOnSqlite() : DeviceRuleTests(StoreKind.Sqlite);
public sealed class DeviceRuleTestsOnPostgres() : DeviceRuleTests(StoreKind.Postgres), IRunsOnPostgres;
