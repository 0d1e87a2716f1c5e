using System.Diagnostics;
using Xunit.Abstractions;

namespace HoopSwing.Cloud.Tests.Crash;

/// <summary>
/// A backend process claiming offers and writing documents, killed with SIGKILL at random points and restarted on the
/// same store: after every kill a claim has been paid once or not at all and every document is whole or absent.
/// The suite kills a few times; HOOPSWING_KILLS sets the count for a long run (or run the tool itself:
/// dotnet tests/HoopSwing.CrashKill/bin/Debug/net10.0/HoopSwing.CrashKill.dll backend --data-dir DIR --kills 500).
/// </summary>
public abstract class BackendKillTests(StoreKind store, ITestOutputHelper output) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private static int Kills(int modest) => int.TryParse(Environment.GetEnvironmentVariable("HOOPSWING_KILLS"), out var n) && n > 0 ? n : modest;

    [StoreFact]
    public async Task A_backend_killed_mid_claim_and_mid_write_keeps_only_whole_commits()
    {
        int kills = Kills(store == StoreKind.Sqlite ? 10 : 4);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "HoopSwing.CrashKill.dll"), "backend", "--data-dir", _f.Root,
                     "--kills", kills.ToString(System.Globalization.CultureInfo.InvariantCulture), .. _f.Database is null ? [] : new[] { "--database", _f.Database }])
            info.ArgumentList.Add(a);
        using var killer = Process.Start(info)!;
        var stderr = killer.StandardError.ReadToEndAsync();
        var text = await killer.StandardOutput.ReadToEndAsync();
        using (var patience = new CancellationTokenSource(TimeSpan.FromMinutes(10)))
        {
            try { await killer.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { Assert.Fail("the kill run did not end"); }
        }
        output.WriteLine(text);
        Assert.True(killer.ExitCode == 0, text + await stderr);
        Assert.Contains($"{kills} kills tried", text);
        Assert.Contains("nothing lost, nothing paid twice", text);
    }
}

public sealed class BackendKillTestsOnSqlite(ITestOutputHelper output) : BackendKillTests(StoreKind.Sqlite, output);
public sealed class BackendKillTestsOnPostgres(ITestOutputHelper output) : BackendKillTests(StoreKind.Postgres, output), IRunsOnPostgres;
