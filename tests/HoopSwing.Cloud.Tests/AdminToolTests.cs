/*
 * Drives the operator command line in process and checks its exit codes, its text and what it
 * leaves in the store. Each test signs players in through the fixture where it needs them, runs
 * commands on the fixture's data folder, then reads profiles, offers, the audit log or the ledger
 * back through the backend's admin interface. The last tests point the tool at other folders
 * instead, to check when it may create a store and how it reports one it cannot open.
 */
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests;

public sealed class AdminToolTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData row, so every case starts from
    /// its own store and the balances can be compared with exact numbers.
    /// </summary>
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Puts --data-dir ahead of the given arguments, so the tool opens the same store as the
    /// fixture, and captures both writers so that results and errors can be checked apart.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminApp.Run(["--data-dir", _f.Root, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Operators_list_show_grant_take_and_manage_offers_and_essentials()
    {
        var (_, user) = await _f.PlayerAsync("a", "ann@example.com", "dev-ann");
        Assert.Contains("ann@example.com", Run("users", "list").Out);
        // The address is typed in another case than the one signed in with, and must still find
        // the account.
        Assert.Contains("dev-ann", Run("users", "show", "ANN@example.com").Out);

        Assert.Equal(0, Run("grant", user.UserId, "--coins", "100", "--gems", "30").Code);
        Assert.Equal(0, Run("take", "ann@example.com", "--gems", "5").Code);
        var profile = (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!;
        // The grant went by id and the take by e-mail, so both must reach the same account: 100
        // coins, and 30 - 5 = 25 gems.
        Assert.Equal((100L, 25L), ((long)profile["coins"]!, (long)profile["gems"]!));

        var created = Run("offers", "create", user.UserId, "--fees", "20");
        Assert.Equal(0, created.Code);
        // The command prints only the new offer's id, so the trimmed output can be passed straight
        // to set-status.
        string id = created.Out.Trim();
        Assert.Equal(0, Run("offers", "set-status", user.UserId, id, "PENDING").Code);
        var list = Run("offers", "list", user.UserId).Out;
        Assert.Contains(id, list);
        Assert.Contains("PENDING", list);

        Assert.Equal(0, Run("essentials", "set", "--app-link", "https://example.com/store", "--latest-version", "42").Code);
        var shown = Run("essentials", "show").Out;
        Assert.Contains("https://example.com/store", shown);
        Assert.Contains("42", shown);
    }

    [Fact]
    public async Task Every_change_the_tool_makes_is_in_the_audit_log_with_who_and_why()
    {
        var (_, user) = await _f.PlayerAsync("a", "ann@example.com", "dev-ann");
        // The actor carries the name of the operating system user running the tests, so it is
        // built here rather than written out.
        string who = $"hoopswing-admin ({Environment.UserName})";
        Assert.Equal(0, Run("grant", user.UserId, "--gems", "30", "--reason", "refund for ticket 812").Code);
        Assert.Equal(0, Run("take", user.UserId, "--gems", "5").Code);
        string offer = Run("offers", "create", user.UserId, "--reason", "retention test").Out.Trim();
        Assert.Equal(0, Run("offers", "set-status", user.UserId, offer, "PENDING").Code);
        Assert.Equal(0, Run("essentials", "set", "--latest-version", "7", "--reason", "release 1.0.7").Code);
        Assert.Equal(0, Run("users", "revoke-sessions", user.UserId, "--reason", "lost phone").Code);
        // A reason that cannot go into the log one line long is refused before anything changes.
        Assert.Equal(2, Run("grant", user.UserId, "--gems", "1", "--reason", "two\nlines").Code);

        // Sorted by id to get the order in which the commands ran. The comparison covers the whole
        // list, so the refused grant must have left no entry, and a command run without a reason
        // must carry the NoReasonGiven text.
        var log = (await _f.Admin.AuditAsync(new AuditFilter(), 1)).Rows.OrderBy(r => r.Id)
            .Select(r => (r.Actor, r.Action, r.Target, r.Reason)).ToList();
        Assert.Equal(
        [
            (who, AuditActions.Grant, user.UserId, "refund for ticket 812"),
            (who, AuditActions.Take, user.UserId, OperatorAct.NoReasonGiven),
            (who, AuditActions.CreateOffer, user.UserId, "retention test"),
            (who, AuditActions.SetOfferStatus, user.UserId, OperatorAct.NoReasonGiven),
            (who, AuditActions.Settings, Paths.AppEssentials, "release 1.0.7"),
            (who, AuditActions.RevokeSessions, user.UserId, "lost phone"),
        ], log);
        // The ledger keeps its plain wording when no reason was given, and names who moved the gems.
        var ledger = (await _f.Admin.LedgerPageAsync(user.UserId, 1)).Rows.Where(e => e.Reason.StartsWith("operator")).OrderBy(e => e.Id).ToList();
        // Only rows whose reason starts with "operator" are compared. A given reason follows the
        // wording after a colon; without one the wording stands alone, with no NoReasonGiven text.
        Assert.Equal(["operator grant: refund for ticket 812", "operator take"], ledger.Select(e => e.Reason));
        Assert.All(ledger, e => Assert.Equal(who, e.Actor));
    }

    /// <summary>
    /// The rows cover unknown accounts and offers, an amount that is no number or is negative,
    /// taking 1 coin from a player who has none, 3,000,000,000 coins (above the int limit of
    /// 2,147,483,647), and status, link and version values the tool must refuse.
    /// </summary>
    [Theory]
    [InlineData("users", "show", "nobody@example.com")]
    [InlineData("grant", "nobody", "--gems", "5")]
    [InlineData("grant", "ann@example.com", "--gems", "many")]
    [InlineData("grant", "ann@example.com", "--gems", "-5")]
    [InlineData("take", "ann@example.com", "--coins", "1")]
    [InlineData("grant", "ann@example.com", "--coins", "3000000000")]
    [InlineData("offers", "set-status", "ann@example.com", "no-offer", "LOCKED")]
    [InlineData("offers", "create", "ann@example.com", "--status", "DONE")]
    [InlineData("essentials", "set", "--app-link", "file:///etc/passwd")]
    [InlineData("essentials", "set", "--latest-version", "-1")]
    public async Task Bad_requests_get_a_clear_message_a_non_zero_exit_and_change_nothing(params string[] args)
    {
        var (_, user) = await _f.PlayerAsync("a", "ann@example.com", "dev-ann");
        // Read before the command runs, so that the checks after it compare with the real starting
        // state.
        var before = (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!;
        var essentials = await _f.Admin.GetAppEssentialsAsync();
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
        Assert.Equal(before["coins"], (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["coins"]);
        Assert.Empty(await _f.Admin.ListOffersAsync(user.UserId));
        Assert.Equal(essentials, await _f.Admin.GetAppEssentialsAsync());
    }

    [Fact]
    public async Task A_damaged_profile_is_listed_as_damaged_and_the_other_users_still_list()
    {
        var (_, ann) = await _f.PlayerAsync("a", "ann@example.com", "dev-ann");
        var (_, bob) = await _f.PlayerAsync("b", "bob@example.com", "dev-bob");
        // The text is valid JSON but an array, while a profile is read by field names, so it
        // parses and still cannot serve as a profile.
        StoreTests.DamageStoredDocument(_f, "users/" + bob.UserId, "[1,2]");

        var (code, output, _) = Run("users", "list");
        Assert.Equal(0, code);
        // Single fails unless exactly one line holds the id, so a damaged account may be neither
        // dropped nor listed twice.
        var bobRow = output.Split('\n').Single(l => l.Contains(bob.UserId));
        Assert.Contains("damaged", bobRow);
        Assert.Contains("dev-bob", bobRow);
        Assert.Contains("ok", output.Split('\n').Single(l => l.Contains(ann.UserId)));

        var shown = Run("users", "show", "bob@example.com");
        // Listing tolerates the damage and exits with 0, but showing that one user cannot, and its
        // error has to name the document concerned.
        Assert.Equal(3, shown.Code);
        Assert.Contains("users/" + bob.UserId, shown.Err);
    }

    /// <summary>
    /// Like Run, but on a folder the test chooses, for cases where the fixture's ready store would
    /// get in the way.
    /// </summary>
    private static (int Code, string Out, string Err) RunIn(string dataDir, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminApp.Run(["--data-dir", dataDir, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Empty entries are dropped so the closing line break does not count; a stack trace or a
    /// second message would make Single fail.
    /// </summary>
    private static void AssertOneErrorLine(string err, string mentions)
    {
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: ", line);
        Assert.Contains(mentions, line);
    }

    [Fact]
    public void A_data_folder_without_a_backend_is_refused_unless_told_to_create_one()
    {
        var typo = Path.Combine(_f.Root, "hoopswnig");
        var refused = RunIn(typo, "users", "list");
        Assert.Equal(3, refused.Code);
        AssertOneErrorLine(refused.Err, "--create");
        // A refusal must leave nothing behind, or a mistyped path would turn into a folder on
        // disk.
        Assert.False(Directory.Exists(typo));

        Assert.Equal(0, RunIn(typo, "users", "list", "--create").Code);
        Assert.True(File.Exists(Path.Combine(typo, "cloud", "cloud.db")));
        // Once the store exists, the same folder opens without --create.
        Assert.Equal(0, RunIn(typo, "essentials", "show").Code);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_written_gives_one_error_line_and_exit_3()
    {
        var file = Path.Combine(_f.Root, "not-a-folder");
        File.WriteAllText(file, "x");
        // Tried both ways because --create must not change the outcome: a file stands where the
        // folder should be, and the error has to name its path.
        foreach (var create in new[] { false, true })
        {
            var (code, _, err) = RunIn(file, create ? ["users", "list", "--create"] : ["users", "list"]);
            Assert.Equal(3, code);
            AssertOneErrorLine(err, file);
        }
        // The file must survive both attempts, so --create may not replace what it finds at the
        // path.
        Assert.Equal("x", File.ReadAllText(file));

        // A folder nothing may be created in, even by root.
        if (OperatingSystem.IsLinux())
        {
            var (code, _, err) = RunIn("/proc/self/hoopswing", "users", "list", "--create");
            Assert.Equal(3, code);
            AssertOneErrorLine(err, "/proc/self/hoopswing");
        }
    }
}
