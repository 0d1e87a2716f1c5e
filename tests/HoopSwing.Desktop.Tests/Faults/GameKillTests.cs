using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Xunit.Abstractions;

namespace HoopSwing.Desktop.Tests.Faults;

/// <summary>
/// The game killed with SIGKILL while its preferences change several times a second (the operator granting gems,
/// which the home screen keeps as "lastGems"), then started again on the same folder: the file always holds a whole
/// set of values, old or new, and the next start reads it without a warning. HOOPSWING_KILLS sets the count.
/// </summary>
public sealed class GameKillTests(ITestOutputHelper output)
{
    private const string Email = "ann@example.com";

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("HOOPSWING_KILLS"), out var n) && n > 0 ? n : 4;

    [Fact]
    public async Task Preferences_saved_while_the_game_is_killed_hold_the_old_or_the_new_values()
    {
        var root = Directory.CreateTempSubdirectory("hoopswing-kill-").FullName;
        try
        {
            CorruptLocalFilesTests.CopyTree(CorruptLocalFilesTests.Baseline.Value, root);
            var prefs = Path.Combine(root, "devices", "default", "prefs.json");
            var random = new Random(Environment.TickCount);
            using var operatorSide = await CloudBackend.OpenAsync(Path.Combine(root, "cloud"), new CloudOptions());
            int lastSeen = 0, saves = 0;
            for (int kill = 1; kill <= Kills; kill++)
            {
                using var game = new GameProcess(root, "--frames", "1000000", "--sign-in-as", Email);
                var deadline = Environment.TickCount64 + 30_000;
                while (!game.Output.Contains("[requestAuth] Success"))
                {
                    Assert.False(game.HasExited || Environment.TickCount64 > deadline, "the game did not reach the home screen:\n" + game.Output);
                    await Task.Delay(20);
                }
                Assert.DoesNotContain("Preferences file", game.Output);
                // Grants every 20 ms; the kill lands anywhere from before the first save to a few saves in.
                long killAt = Environment.TickCount64 + random.Next(100, 2500);
                while (Environment.TickCount64 < killAt)
                {
                    await operatorSide.Admin.AdjustBalancesAsync(Email, 0, 1);
                    await Task.Delay(20);
                }
                game.Kill();
                long gemsNow = (long)(await operatorSide.Admin.GetProfileAsync(Email))["gems"]!;

                var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(prefs))!;
                Assert.Equal((1, 1, 1), (values["SFX"], values["Music"], values["Vibrate"]));
                int gems = values["lastGems"];
                Assert.InRange(gems, lastSeen, gemsNow);
                if (gems != lastSeen) saves++;
                lastSeen = gems;
                Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "prefs.json.corrupt-*"));
            }
            var (code, text) = GameProcess.Run(root, "--frames", "60", "--sign-in-as", Email);
            Assert.Equal(0, code);
            Assert.DoesNotContain("Preferences file", text);
            output.WriteLine($"game kills: {Kills}, preferences found changed after {saves} of them");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
