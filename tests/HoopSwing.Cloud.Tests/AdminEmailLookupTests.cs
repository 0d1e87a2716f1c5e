/*
 * Runs the operator command line against a store in which two accounts share one e-mail address.
 * Accounts are set up through the fixture's backend, the tool is run in process on the same data
 * folder, and the outcome is read back through the backend. An ambiguous address must stop reading
 * and changing commands alike, while an id or an address with one match goes through.
 */
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>The operator tool and an e-mail two accounts share (two providers): it names them and asks for the id.</summary>
public sealed class AdminEmailLookupTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminApp.Run(["--data-dir", _f.Root, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task An_e_mail_of_several_accounts_is_refused_with_each_listed_and_an_id_or_a_single_match_still_works()
    {
        var (_, ann) = await _f.PlayerAsync("a", "ann@example.com", "dev-ann");
        var (_, bob) = await _f.PlayerAsync("b", "bob@example.com", "dev-bob");
        // The same address at another provider, signed in later: an account of its own.
        string other = await _f.Backend.Store.WriteAsync(tx =>
            tx.EnsureAccountAsync("uid-other-provider", "https://login.example.org", "sub-77", "Ann@Example.com", "Ann", "", _f.Time.GetUtcNow().ToUnixTimeMilliseconds() + 60_000),
            CancellationToken.None);

        foreach (var args in new[] { new[] { "users", "show", "ann@example.com" }, ["grant", "ANN@example.com", "--gems", "5"], ["ledger", "ann@example.com"] })
        {
            var (code, _, err) = Run(args);
            Assert.Equal(ExitCodes.Refused, code);
            Assert.Contains("belongs to 2 accounts; give the id of the one you mean", err);
            Assert.Contains($"  {ann.UserId}  issuer https://identity.hoopswing.local  created ", err);
            Assert.Contains($"  {other}  issuer https://login.example.org  created ", err);
            Assert.True(err.IndexOf(ann.UserId, StringComparison.Ordinal) < err.IndexOf(other, StringComparison.Ordinal), "oldest first");
        }
        // One of the refused commands was a grant; an empty ledger shows it stopped before moving
        // gems.
        Assert.Empty(await _f.Admin.LedgerAsync(ann.UserId));

        Assert.Equal(0, Run("grant", ann.UserId, "--gems", "5").Code);
        Assert.Equal(0, Run("grant", "bob@example.com", "--gems", "7").Code);
        // Exactly 5: had the refused grant counted too, this would be 10.
        Assert.Equal(5L, (long)(await _f.Admin.GetDocumentAsync("users/" + ann.UserId))!["gems"]!);
        Assert.Equal(7L, (long)(await _f.Admin.GetDocumentAsync("users/" + bob.UserId))!["gems"]!);
    }
}
