/*
 * Checks that balances move together with the ledger rows that explain them, that database files
 * of an older and a newer schema are treated properly on opening, and which assemblies the game
 * refers to. LedgerTests holds the cases common to both stores and runs once per store through its
 * two subclasses; xUnit builds a new instance for each test, so no two tests share a fixture. Its
 * tests move coins and gems through cloud functions or operator calls, then read the ledger back.
 * SchemaMigrationTests works on a copied file in a temporary folder, and AssemblyLayoutTests looks
 * only at assembly metadata.
 */
using System.Reflection;
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;
using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Tests;

public abstract class LedgerTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// With the daily bonus at 0, the exact row lists expected below contain no bonus row; the one
    /// test about the bonus opens a sibling fixture with 10.
    /// </summary>
    private readonly CloudFixture _f = new(o => o.DailySignInBonusGems = 0, store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// A refusal by the function's own rules comes back as data, under "status" and "reason", so
    /// callers read the map instead of catching an exception.
    /// </summary>
    private Dictionary<string, object?> Call(CloudClient client, string name, string offerId) =>
        CloudFixture.Map(_f.Main.Await(client.Functions.GetHttpsCallable(name).CallAsync(new Dictionary<string, object?> { ["offerId"] = offerId })).Data);

    /// <summary>
    /// For each currency the deltas must add up to the stored balance, and the newest row must
    /// carry that same balance: gems of +30 and -20 give a sum of 10 and a last Balance of 10. The
    /// second check relies on LedgerAsync returning the oldest row first. With no rows the sum is
    /// 0, so the profile must hold 0 too.
    /// </summary>
    private static async Task BalancesMatchLedgerAsync(CloudAdmin admin, string uid)
    {
        var profile = await admin.GetProfileAsync(uid);
        var ledger = await admin.LedgerAsync(uid);
        foreach (var field in new[] { "coins", "gems" })
        {
            var rows = ledger.Where(e => e.Field == field).ToList();
            Assert.Equal((long)profile[field]!, rows.Sum(e => e.Delta));
            if (rows.Count > 0) Assert.Equal((long)profile[field]!, rows[^1].Balance);
        }
    }

    [StoreFact]
    public async Task Unlock_and_claim_each_write_one_row_and_concurrent_claims_pay_once()
    {
        var (phone, user) = await _f.PlayerAsync("phone", "ann@example.com", "dev");
        var tablet = _f.Client("tablet");
        await _f.SignInAsync(tablet, "ann@example.com");
        // 30 gems cover the unlock price of 20 and leave 10, the balance expected in the second
        // row.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 30);
        string id = await _f.Admin.CreateOfferAsync(user.UserId, 20, 500);
        Assert.Equal("SUCCESS", Call(phone, "megaOffer_unlock", id)["status"]);

        // The same claim from two devices at once: one pays, the other finds the offer completed.
        var claims = new[] { phone, tablet }.Select(c => c.Functions.GetHttpsCallable("megaOffer_claim")
            .CallAsync(new Dictionary<string, object?> { ["offerId"] = id })).ToArray();
        // Either device may win, so the answers are sorted before they are compared.
        var answers = claims.Select(t => (string)CloudFixture.Map(_f.Main.Await(t).Data)["status"]!).Order().ToArray();
        Assert.Equal(["FAILED", "SUCCESS"], answers);

        var ledger = await _f.Admin.LedgerAsync(user.UserId);
        Assert.Equal(
            [("gems", 30L, 30L, "operator grant"), ("gems", -20L, 10L, "megaOffer_unlock " + id), ("coins", 500L, 500L, "megaOffer_claim " + id)],
            ledger.Select(e => (e.Field, e.Delta, e.Balance, e.Reason)).ToArray());
        Assert.All(ledger, e => Assert.Equal(user.UserId, e.Uid));
        // The row's time must come from the fixture's clock; comparing whole milliseconds ignores
        // any finer ticks.
        Assert.Equal(_f.Time.GetUtcNow().ToUnixTimeMilliseconds(), ledger[^1].Time.ToUnixTimeMilliseconds());
        await BalancesMatchLedgerAsync(_f.Admin, user.UserId);
    }

    [StoreFact]
    public async Task The_daily_bonus_writes_its_row()
    {
        using var f = await _f.SiblingAsync(o => o.DailySignInBonusGems = 10);
        var (client, user) = await f.PlayerAsync("a", "bob@example.com", "dev");
        f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync());
        // Repeated without moving the clock here: the single row below shows that a second call
        // adds no second bonus.
        f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync());
        var row = Assert.Single(await f.Admin.LedgerAsync(user.UserId));
        Assert.Equal(("gems", 10L, 10L, "requestAuth daily bonus"), (row.Field, row.Delta, row.Balance, row.Reason));
    }

    [StoreFact]
    public async Task Refused_moves_write_no_row_and_change_no_balance()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // This grant is the only move that succeeds, so its row is the one expected at the end,
        // and 5 gems are too few for the price of 20.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 5);
        string id = await _f.Admin.CreateOfferAsync(user.UserId, 20, 500);
        Assert.Equal("NOT_ENOUGH_GEMS", Call(client, "megaOffer_unlock", id)["reason"]);

        // An operator's take beyond the balance, and a grant whose other half is refused: neither moves anything.
        await Assert.ThrowsAsync<AdminException>(() => _f.Admin.AdjustBalancesAsync(user.UserId, 0, -6));
        // The 100 coins would be fine alone, but 5 - 6 gems is below zero. Coins still at 0
        // afterwards show that both halves stand or fall together.
        await Assert.ThrowsAsync<AdminException>(() => _f.Admin.AdjustBalancesAsync(user.UserId, 100, -6));
        // The L suffix makes the sum a long, 2147483648, so the test itself does not overflow and
        // the call receives a value just past the int range.
        await Assert.ThrowsAsync<AdminException>(() => _f.Admin.AdjustBalancesAsync(user.UserId, int.MaxValue + 1L, 0));

        Assert.Single(await _f.Admin.LedgerAsync(user.UserId));
        var profile = await _f.Admin.GetProfileAsync(user.UserId);
        Assert.Equal((0L, 5L), ((long)profile["coins"]!, (long)profile["gems"]!));
        Assert.Equal("LOCKED", (await _f.Admin.GetDocumentAsync($"users/{user.UserId}/megaOffers/{id}"))!["status"]);
    }

    [StoreFact]
    public async Task The_operator_tool_shows_a_users_ledger()
    {
        var (_, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var output = new StringWriter();
        Assert.Equal(0, AdminApp.Run([.. _f.AdminTarget, "grant", "ann@example.com", "--coins", "70"], output, new StringWriter()));
        // The user is named by id here, by address in the grant above and by address in another
        // letter case below, so all three must find the same account.
        Assert.Equal(0, AdminApp.Run([.. _f.AdminTarget, "take", user.UserId, "--coins", "20"], output, new StringWriter()));
        var shown = new StringWriter();
        Assert.Equal(0, AdminApp.Run([.. _f.AdminTarget, "ledger", "ANN@example.com"], shown, new StringWriter()));
        Assert.Contains("operator grant", shown.ToString());
        Assert.Contains("operator take", shown.ToString());
        Assert.Contains("-20", shown.ToString());
        var ledger = await _f.Admin.LedgerAsync(user.UserId);
        // The tool takes a positive amount for "take", and the ledger stores it as a negative
        // delta.
        Assert.Equal([70L, -20L], ledger.Select(e => e.Delta).ToArray());
    }
}

public sealed class LedgerTestsOnSqlite() : LedgerTests(StoreKind.Sqlite);
public sealed class LedgerTestsOnPostgres() : LedgerTests(StoreKind.Postgres), IRunsOnPostgres;

public sealed class SchemaMigrationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-migrate-").FullName;
    private string CloudFolder => Path.Combine(_root, "cloud");
    private string DbFile => Path.Combine(CloudFolder, "cloud.db");

    /// <summary>
    /// Pooled SQLite connections can keep the file open, and on Windows an open file cannot be
    /// deleted, so the pools are cleared first. An IOException is swallowed because a leftover
    /// temporary folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder has to exist before File.Copy, which creates none. The copy also throws if the
    /// target is already there, so call this once per test.
    /// </summary>
    private void CopyFixture()
    {
        Directory.CreateDirectory(CloudFolder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "cloud-schema1.db"), DbFile);
    }

    /// <summary>
    /// Reads the version number SQLite keeps in the file itself. Pooling is off so that the file is
    /// released on return and no idle connection lingers when a backend opens it next.
    /// </summary>
    private long UserVersion()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_file_of_the_first_schema_opens_keeps_its_data_and_gains_the_ledger()
    {
        CopyFixture();
        // Guards the starting point: a fixture already at a later version would make the rest
        // prove nothing about migrating.
        Assert.Equal(1, UserVersion());
        using (var backend = await CloudBackend.OpenAsync(CloudFolder))
        {
            var user = await backend.Admin.FindUserAsync("old@example.com");
            Assert.Equal((120L, 75L), (user.Coins, user.Gems));
            Assert.Equal("LOCKED", Assert.Single(await backend.Admin.ListOffersAsync(user.Uid)).Status);
            // Migration adds the ledger without inventing rows for old balances, so for such a
            // user the deltas need not add up to the balance. The first row after a grant of 5
            // shows 125, which is the stored 120 plus 5.
            Assert.Empty(await backend.Admin.LedgerAsync(user.Uid));
            await backend.Admin.AdjustBalancesAsync(user.Uid, 5, 0);
            Assert.Equal(125L, Assert.Single(await backend.Admin.LedgerAsync(user.Uid)).Balance);
        }
        // Read only after the backend is disposed at the end of the block above.
        Assert.Equal(CloudDatabase.SchemaVersion, UserVersion());
        // Opening again at the current version changes nothing.
        using (var again = await CloudBackend.OpenAsync(CloudFolder))
            Assert.Single(await again.Admin.LedgerAsync("old@example.com"));
    }

    [Fact]
    public async Task A_file_of_a_newer_schema_is_refused_and_left_untouched()
    {
        CopyFixture();
        // The block closes this connection before the file's bytes are read below.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        // Taken after the version was set to 99, so the comparison at the end covers only what the
        // refused opening did.
        var before = File.ReadAllBytes(DbFile);
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => CloudBackend.OpenAsync(CloudFolder));
        Assert.Equal(CloudErrorCode.FailedPrecondition, e.Code);
        Assert.Contains("newer build", e.Message);
        Assert.Equal(before, File.ReadAllBytes(DbFile));
    }
}

public sealed class AssemblyLayoutTests
{
    [Fact]
    public void The_game_reaches_the_cloud_through_the_client_only()
    {
        // The interface serves only as a handle on the game's assembly.
        var game = typeof(HoopSwing.Game.Platform.IGoogleSignIn).Assembly;
        // GetReferencedAssemblies lists direct references only, which is why the client assembly
        // needs its own check below.
        var referenced = game.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("HoopSwing.Cloud", referenced);
        Assert.DoesNotContain("HoopSwing.Cloud.Backend", referenced);
        // Nor through the client: it knows the transport interface, never the backend behind it.
        Assert.DoesNotContain("HoopSwing.Cloud.Backend", typeof(CloudClient).Assembly.GetReferencedAssemblies().Select(a => a.Name));
        Assert.DoesNotContain("Microsoft.IdentityModel.JsonWebTokens", referenced);
        // The dependency points from the backend to the client: the interface is the client's, the
        // implementation lives in the backend assembly.
        Assert.True(typeof(ICloudTransport).IsAssignableFrom(typeof(InProcessTransport)));
        Assert.Equal("HoopSwing.Cloud.Backend", typeof(InProcessTransport).Assembly.GetName().Name);
    }
}
