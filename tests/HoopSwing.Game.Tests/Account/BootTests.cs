/*
 * Runs the Bootstrapper scene and checks where it leads: to the home scene, to sign-in, or to a
 * retry panel when the profile or the cloud file cannot be read. Each test prepares the session,
 * the stored profile and the faults on a GameRig before loading the scene, because the boot check
 * acts on what it finds then. Outcomes are read from the active scene, the log lines and the
 * loading bar. The last tests take the Bootstrapper out of play and drive the
 * LoadingProgressHandler by hand.
 */
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

public class BootTests
{
    /// <summary>
    /// Returns false when the scene is not reached in time, so callers must assert the result.
    /// </summary>
    private static bool ReachScene(GameRig rig, string name) =>
        rig.RunUntil(() => SceneManager.GetActiveScene().Name == name);

    [Fact]
    public void A_fresh_start_goes_to_sign_in_with_one_log_line_and_reads_no_document()
    {
        // Offline with nothing cached, any document read would fail; reaching the sign-in scene proves none was made.
        using var rig = new GameRig();
        rig.Faults.Offline = true;
        rig.UseScriptedSignIn();
        rig.Host.LoadScene("Bootstrapper");
        Assert.True(ReachScene(rig, "LoginWithGoogle"), string.Join("\n", rig.Messages));
        // Comparing the whole filtered list, rather than searching it, also fails on any extra
        // Bootstrapper line.
        Assert.Equal(["[Bootstrapper] No authenticated user → LoginWithGoogle"], rig.Messages.Where(m => m.StartsWith("[Bootstrapper]")));
    }

    [Fact]
    public void A_signed_in_player_with_a_profile_goes_home_and_one_without_is_signed_out_of_both()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn("ana@example.com");
        var user = rig.SignInDirectly("ana@example.com", "Ana");
        // The profile is written before the scene loads, so the boot check finds it and goes home;
        // the second half leaves this step out.
        rig.Await(UserProfileDocument.Reference(rig.Cloud, user.UserId).SetAsync(
            UserProfileDocument.CreationFields(user, "device-default", DateTime.UtcNow, "")));
        rig.Host.LoadScene("Bootstrapper");
        Assert.True(ReachScene(rig, "StartScene"));
        Assert.Contains("[Bootstrapper] Authenticated + Firestore doc found → StartScene", rig.Messages);

        using var other = new GameRig();
        var lost = other.UseScriptedSignIn("bo@example.com");
        other.SignInDirectly("bo@example.com");
        // The empty continuation turns the sign-in into a plain task whose result is ignored.
        other.Await(lost.SignIn().ContinueWith(_ => { }, TaskScheduler.Default)); // the library is signed in too
        lost.Configuration = null;
        other.Host.LoadScene("Bootstrapper");
        Assert.True(ReachScene(other, "LoginWithGoogle"));
        // The order matters: the missing document causes the sign-out first, and only then does
        // the no-user path lead to the sign-in scene.
        Assert.Equal(
            ["[Bootstrapper] Authenticated but Firestore doc missing → Sign out", "[Bootstrapper] No authenticated user → LoginWithGoogle"],
            other.Messages.Where(m => m.StartsWith("[Bootstrapper]")));
        Assert.Null(other.Cloud.Auth.CurrentUser);
        Assert.Null(lost.CurrentUser);
    }

    [Fact]
    public void A_failed_profile_read_offers_a_retry_instead_of_a_bar_that_loops_forever()
    {
        using var rig = new GameRig(cloudOptions: new CloudOptions { ChangePollMilliseconds = 50 });
        rig.UseScriptedSignIn();
        rig.SignInDirectly("cy@example.com");
        rig.Faults.Offline = true; // nothing cached: the read fails
        rig.Host.LoadScene("Bootstrapper");
        var boot = EngineObject.FindObjectOfType<Bootstrapper>()!;
        Assert.True(rig.RunUntil(() => boot.RetryPanel!.ActiveSelf));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Bootstrapper] Profile check failed: "));
        Assert.False(boot.loadingAnimator.IsAnimating);
        // A stopped bar is left full, so 100% here means that the animation has ended, not that
        // the boot succeeded.
        Assert.Equal("100%", boot.loadingAnimator.progressText!.Value);

        rig.Faults.Offline = false;
        boot.RetryButton!.OnClick.Invoke();
        // No frame runs between the press and this check, so the panel must be hidden within the
        // click handler itself.
        Assert.False(boot.RetryPanel!.ActiveSelf);
        Assert.True(ReachScene(rig, "LoginWithGoogle")); // no profile yet: signed out, sent to sign in
    }

    [Fact]
    public void A_session_that_ends_while_the_profile_is_read_goes_to_sign_in_not_to_a_retry()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn("dee@example.com");
        rig.SignInDirectly("dee@example.com");
        rig.Faults.LatencyMilliseconds = 300; // room to end the session while the read is on its way
        rig.Host.LoadScene("Bootstrapper");
        var boot = EngineObject.FindObjectOfType<Bootstrapper>()!;
        // Five frames are enough to send the read but not to receive its answer, which the 300 ms
        // of latency holds back.
        for (int i = 0; i < 5; i++) rig.Host.Step();
        Assert.NotNull(rig.Cloud.Auth.CurrentUser); // the check is done and the read has been sent
        rig.Cloud.Auth.SignOut();

        Assert.True(ReachScene(rig, "LoginWithGoogle"), string.Join("\n", rig.Messages));
        // Ending the session must not be reported as a failed read, although the read was still
        // pending when it ended.
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith("[Bootstrapper] Profile check failed"));
        Assert.Contains("[Bootstrapper] No authenticated user → LoginWithGoogle", rig.Messages);
        Assert.Null(signIn.CurrentUser);
    }

    [Fact]
    public void A_corrupt_cloud_file_names_its_cause_and_offers_a_retry_that_boots_once_it_is_moved_aside()
    {
        using var rig = new GameRig();
        rig.UseScriptedSignIn();
        Directory.CreateDirectory(rig.Folders.Cloud);
        var db = Path.Combine(rig.Folders.Cloud, "cloud.db");
        // The text is put in place before the scene loads, so the boot's dependency check is what
        // runs into it.
        File.WriteAllText(db, "this is not a database, only text that happens to sit where the cloud file belongs");
        rig.Host.LoadScene("Bootstrapper");
        var boot = EngineObject.FindObjectOfType<Bootstrapper>()!;
        Assert.True(rig.RunUntil(() => boot.RetryPanel!.ActiveSelf), string.Join("\n", rig.Messages));

        var errors = rig.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("[Bootstrapper]")).Select(l => l.Message).ToList();
        Assert.Equal("[Bootstrapper] Firebase dependencies not available.", errors[0]);
        // Exactly two error lines are allowed: the general one, then one with the status and its
        // cause.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("[Bootstrapper] UnavailableDataCorrupt: ", errors[1]);
        Assert.Contains(rig.Cloud.DependencyFailure!, errors[1]);
        Assert.Contains("could not be read", boot.RetryMessage!.Value);
        // The player's message carries the same cause as the log, so a report from the screen can
        // be matched to the log line.
        Assert.Contains(rig.Cloud.DependencyFailure!, boot.RetryMessage.Value);
        Assert.Equal("100%", boot.loadingAnimator.progressText!.Value);

        // Only the path is freed; the retry must then check the dependencies again rather than
        // reuse the earlier failure.
        File.Move(db, db + ".aside");
        boot.RetryButton!.OnClick.Invoke();
        Assert.True(ReachScene(rig, "LoginWithGoogle"), string.Join("\n", rig.Messages));
    }

    private static LoadingProgressHandler Loader(GameRig rig, bool withLabel = true)
    {
        rig.Host.LoadScene("Bootstrapper");
        var loader = EngineObject.FindObjectOfType<LoadingProgressHandler>()!;
        // With the Bootstrapper disabled, only the test starts and stops the animation, and the
        // scene does not move on to another.
        EngineObject.FindObjectOfType<Bootstrapper>()!.Enabled = false;
        if (!withLabel) loader.progressText = null;
        return loader;
    }

    /// <summary>
    /// The halves are the telling cases: 0.125 gives 12.5, which goes down to the even 12, while
    /// 0.375 gives 37.5, which goes up to the even 38. Both fractions are exact in binary, so these
    /// are true ties; rounding halves away from zero would show 13% for the first.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_even(float progress, string shown)
    {
        using var rig = new GameRig();
        var loader = Loader(rig);
        loader.UpdateProgressText(progress);
        Assert.Equal(shown, loader.progressText!.Value);
    }

    [Fact]
    public void The_bar_fills_in_two_seconds_restarts_and_never_doubles()
    {
        using var rig = new GameRig();
        var loader = Loader(rig);
        loader.StartAnimation();
        Assert.True(loader.slider.Value < 0.05f); // the first step ran inside the call
        // Starting again while the bar runs must replace the first animation; the value one second
        // later shows whether both were advancing it.
        loader.StartAnimation();
        rig.Host.RunSeconds(1f);
        Assert.InRange(loader.slider.Value, 0.49f, 0.52f); // one animation: half full after one second, not full
        // Together with the second before, this makes 2.02 seconds, just past one two-second pass,
        // so the bar should have started again near 0.01.
        rig.Host.RunSeconds(1.02f);
        rig.Host.Step();
        Assert.True(loader.slider.Value < 0.1f, $"a new pass should show a small value, not {loader.slider.Value}");
        loader.StopAnimation();
        Assert.Equal(1f, loader.slider.Value);
        Assert.Equal("100%", loader.progressText!.Value);
        loader.StopAnimation(); // with no animation running: still full
        Assert.Equal("100%", loader.progressText.Value);
        Assert.False(loader.IsAnimating);

        // Loading the scene again gives a new loader. Without a label the bar must still move:
        // half a second of a two-second pass is 0.25.
        var bare = Loader(rig, withLabel: false);
        bare.StartAnimation();
        rig.Host.RunSeconds(0.5f);
        Assert.InRange(bare.slider.Value, 0.24f, 0.27f);
    }
}
