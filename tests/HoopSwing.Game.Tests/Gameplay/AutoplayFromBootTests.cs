using HoopSwing.Desktop.Platform;
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>The bot started with the game: it gets from the boot screen to a shot as a player would.</summary>
public class AutoplayFromBootTests
{
    [Theory]
    [InlineData("eva@example.com", null, "eva@example.com")]
    [InlineData(null, "sam@example.com", "sam@example.com")]
    [InlineData(null, null, null)]
    public void From_boot_the_bot_signs_in_and_presses_play_or_says_what_it_needs(string? signInAs, string? knownAccount, string? playsAs)
    {
        using var rig = new GameRig(settings: new GameSettings { SignInAs = signInAs, Autoplay = AutoplayMode.Human },
            platform: new DesktopPlatformSettings { AdTrackingEnabled = false });
        if (knownAccount is not null) new AccountHistory(rig.Folders.Device(rig.Profile)).Remember(new KnownAccount(knownAccount, "Sam"));
        rig.UseScriptedSignIn(signInAs);
        rig.Host.LoadScene(SceneNames.Bootstrapper);
        Autoplay.InstallIfWanted();
        var bot = EngineObject.FindObjectOfType<Autoplay>()!;
        Assert.Equal(Autoplay.HumanTimingError, bot.TimingError);

        if (playsAs is null)
        {
            const string Needs = "[Autoplay] No account has signed in on this device yet: start with --sign-in-as EMAIL";
            // Waits for what the bot says rather than for a fixed time, which a loaded machine can spend on the boot alone.
            Assert.True(rig.RunUntil(() => rig.Messages.Any(m => m.StartsWith(Needs))), string.Join("\n", rig.Messages));
            for (int i = 0; i < 120; i++) rig.Host.Step();
            Assert.Equal(SceneNames.LoginWithGoogle, rig.Runtime.ActiveScene.Name);
            Assert.Single(rig.Messages, m => m.StartsWith(Needs));
            return;
        }
        Assert.True(rig.RunUntil(() => bot.Shots > 0, 30), string.Join("\n", rig.Messages));
        Assert.Equal(playsAs, rig.Cloud.Auth.CurrentUser?.Email);
        // The button was pressed once, by the bot's tap; the scripted press stood aside.
        Assert.DoesNotContain(rig.Messages, m => m.EndsWith("for a scripted run."));
        Assert.Single(rig.Messages, m => m == "[LoginWithGoogle] Starting Google Sign-In...");
        var path = rig.Messages.Where(m => m.StartsWith("Scene '")).ToArray();
        Assert.Equal(["Scene 'Bootstrapper' loaded.", "Scene 'LoginWithGoogle' loaded.", "Scene 'StartScene' loaded.", "Scene '1' loaded."], path);
    }
}
