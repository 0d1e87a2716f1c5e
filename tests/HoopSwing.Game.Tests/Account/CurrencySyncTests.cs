/*
 * Follows the home scene's coin and gem balances from the profile document to the labels, the
 * saved preferences and the OnCurrencyUpdated event. A typical test seeds the cached values and a
 * signed-in profile, calls OpenHome, which records events and waits for the listener, and then
 * changes the document as an operator. The order matters: the cache and profile must be in place
 * before the scene loads. Other tests cover sign-out and a change of account, the requestAuth call
 * and the handler's single instance per scene.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>The home scene's balances, followed live from the profile document, and the auth request.</summary>
public sealed class CurrencySyncTests
{
    // No daily bonus, so the balances change only when a test changes them.
    private static GameRig NewRig(GameSettings? settings = null) =>
        new(cloudOptions: new CloudOptions { ChangePollMilliseconds = 50, DailySignInBonusGems = 0 }, settings: settings);

    /// <summary>
    /// Signs in and writes a profile through the operator's access. The edit runs on the ordinary
    /// creation fields before they are stored, so a test can change a balance, drop a field or give
    /// it a wrong type.
    /// </summary>
    internal static CloudUser SignedInWithProfile(GameRig rig, string email, Action<Dictionary<string, object?>>? edit = null)
    {
        var user = rig.SignInDirectly(email);
        var fields = UserProfileDocument.CreationFields(user, "device-" + rig.Profile, DateTime.UtcNow, "");
        edit?.Invoke(fields);
        rig.Operator(admin => admin.SetDocumentAsync("users/" + user.UserId, fields));
        return user;
    }

    /// <summary>
    /// The amounts are added to the stored balances: 2 coins on top of 10 make 12, and a 0 leaves
    /// that balance alone.
    /// </summary>
    internal static void Grant(GameRig rig, string email, long coins, long gems) => rig.Operator(admin => admin.AdjustBalancesAsync(email, coins, gems));

    /// <summary>Runs a call as a frame of the game would: with the main thread's context, where continuations come back.</summary>
    internal static T OnMainThread<T>(GameRig rig, Func<T> call)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(rig.Runtime.MainThread);
        // The old context comes back even when the call throws, so the test's later work does not
        // keep posting to the game's main thread.
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// Looks the labels up by name on each call, so it reads the current scene's and needs the home
    /// scene to be loaded.
    /// </summary>
    private static (string Coins, string Gems) Labels() =>
        (GameObject.Find("CoinsText")!.GetComponent<Text>()!.Value, GameObject.Find("GemsText")!.GetComponent<Text>()!.Value);

    private static FirestoreSyncHandler OpenHome(GameRig rig, List<(int, int)> events)
    {
        rig.Host.LoadScene("StartScene");
        rig.Host.Step();
        var handler = FirestoreSyncHandler.Instance!;
        // The subscription comes before the wait for the listener, so changes announced during
        // that wait are recorded too.
        handler.OnCurrencyUpdated += (c, g) => events.Add((c, g));
        Assert.True(rig.RunUntil(() => handler.IsListening), string.Join("\n", rig.Messages));
        return handler;
    }

    [Fact]
    public void A_first_snapshot_equal_to_the_cached_balances_changes_nothing_and_a_grant_then_shows_at_once()
    {
        using var rig = NewRig();
        Prefs.SetInt("lastCoins", 10);
        Prefs.SetInt("lastGems", 5);
        Prefs.Save();
        // These equal the cached 10 and 5, which makes the first snapshot one without news.
        SignedInWithProfile(rig, "ann@example.com", f => { f["coins"] = 10; f["gems"] = 5; });
        var prefsFile = Path.Combine(rig.Folders.Device(rig.Profile), PreferencesStore.FileName);
        // Taken after Save, so a later write of the preferences file would show as a newer time.
        var written = File.GetLastWriteTimeUtc(prefsFile);

        var events = new List<(int, int)>();
        var handler = OpenHome(rig, events);
        Assert.Equal(("10", "5"), Labels());
        // A label the handler rewrote would lose this mark.
        GameObject.Find("CoinsText")!.GetComponent<Text>()!.Value = "mark";
        // A condition that is never true just runs the game for half a second, about ten polls at
        // 50 ms, in which an unwanted event or label write would show.
        rig.RunUntil(() => false, seconds: 0.5);
        Assert.Empty(events);
        Assert.Equal("mark", Labels().Coins);
        Assert.Equal(written, File.GetLastWriteTimeUtc(prefsFile));

        Grant(rig, "ann@example.com", 2, 0);
        Assert.True(rig.RunUntil(() => events.Count > 0, seconds: 5)); // a second when the machine is not busy with other suites
        Assert.Equal([(12, 5)], events);
        Assert.Equal(("12", "5"), Labels());
        Assert.Equal((12, 5), (handler.Coins, handler.Gems));
        Assert.Equal((12, 5), (Prefs.GetInt("lastCoins"), Prefs.GetInt("lastGems")));
        // The new balances must have been saved, not merely set in memory.
        Assert.False(rig.Runtime.Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_profile_without_gems_reads_as_zero_and_is_stored_shown_and_announced()
    {
        using var rig = NewRig();
        Prefs.SetInt("lastGems", 5);
        // Removing the field differs from storing zero: the handler must read the gap as 0 and not
        // fall back on the cached 5.
        SignedInWithProfile(rig, "ann@example.com", f => { f["coins"] = 12; f.Remove("gems"); });
        var events = new List<(int, int)>();
        var handler = OpenHome(rig, events);
        Assert.True(rig.RunUntil(() => events.Count > 0, seconds: 2));
        Assert.Equal([(12, 0)], events);
        Assert.Equal(("12", "0"), Labels());
        Assert.Equal((12, 0), (Prefs.GetInt("lastCoins"), Prefs.GetInt("lastGems")));
        Assert.False(rig.Runtime.Preferences.HasUnsavedChanges);
        Assert.Equal(0, handler.Gems);
    }

    [Fact]
    public void A_damaged_balance_is_reported_and_leaves_the_shown_value_alone()
    {
        using var rig = NewRig();
        Prefs.SetInt("lastCoins", 7);
        SignedInWithProfile(rig, "ann@example.com", f => { f["coins"] = "lots"; f["gems"] = 3; });
        var events = new List<(int, int)>();
        OpenHome(rig, events);
        Assert.True(rig.RunUntil(() => events.Count > 0, seconds: 2));
        // Each balance is judged on its own: the unreadable coins keep the cached 7 while the
        // valid gems still move to 3, in one event.
        Assert.Equal([(7, 3)], events);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("The field \"coins\"") && l.Message.Contains("keeping 7"));
    }

    [Fact]
    public void A_sign_out_stops_the_listener_keeping_the_labels_and_the_next_account_is_followed_and_handed_to_the_ads()
    {
        using var rig = NewRig();
        // The ads manager has to exist before the home scene opens, so that there is something to
        // receive the user id.
        FairbidPiece.AddFairbidManager();
        rig.Host.Step();
        var ann = SignedInWithProfile(rig, "ann@example.com", f => f["coins"] = 4);
        var events = new List<(int, int)>();
        var handler = OpenHome(rig, events);
        Assert.True(rig.RunUntil(() => events.Count > 0));
        Assert.Equal(ann.UserId, FairbidManager.Instance!.CurrentUserId);
        Assert.Equal("users/" + ann.UserId, handler.ListeningTo);

        rig.Cloud.Auth.SignOut();
        Assert.True(rig.RunUntil(() => !handler.IsListening));
        // Changes the signed-out account on purpose. A listener still attached would announce 104
        // and 100 instead of leaving 4 and 0.
        Grant(rig, "ann@example.com", 100, 100);
        rig.RunUntil(() => false, seconds: 0.5);
        Assert.Equal(("4", "0"), Labels());
        Assert.Equal([(4, 0)], events);

        var bob = SignedInWithProfile(rig, "bob@example.com", f => f["gems"] = 9);
        Assert.True(rig.RunUntil(() => events.Count == 2), string.Join("\n", rig.Messages));
        Assert.Equal("users/" + bob.UserId, handler.ListeningTo);
        // Bob's coins are 0, so Ann's 4 must not linger: both values come from the new account's
        // document.
        Assert.Equal((0, 9), events[1]);
        Assert.Equal(("0", "9"), Labels());
        Assert.Equal(bob.UserId, FairbidManager.Instance!.CurrentUserId);
    }

    [Fact]
    public void One_auth_request_at_a_time_and_a_failed_one_is_logged_with_its_error()
    {
        using var rig = NewRig();
        SignedInWithProfile(rig, "ann@example.com");
        var handler = OpenHome(rig, []);
        // The home scene makes a request of its own on opening. Waiting for it gives a known count
        // of one success before the test adds more.
        Assert.True(rig.RunUntil(() => !handler.IsCallingAuth));
        int Successes() => rig.Messages.Count(m => m.StartsWith("[requestAuth] Success: {status: SUCCESS", StringComparison.Ordinal));
        Assert.Equal(1, Successes());

        // The latency keeps the first request pending while the second is made, so the second
        // meets the busy state and is skipped.
        rig.Faults.LatencyMilliseconds = 300;
        OnMainThread(rig, () => { handler.CallRequestAuth(); handler.CallRequestAuth(); return 0; });
        Assert.Single(rig.Messages, "[requestAuth] Already calling, skipping this request.");
        Assert.True(rig.RunUntil(() => !handler.IsCallingAuth));
        // Gives a wrongly sent extra request time to succeed; the count must stay at 2, the
        // opening request plus one of the pair.
        rig.RunUntil(() => false, seconds: 0.5);
        Assert.Equal(2, Successes());

        rig.Faults.LatencyMilliseconds = 0;
        rig.Faults.FailingFunctions.Add("requestAuth");
        OnMainThread(rig, () => { handler.CallRequestAuth(); return 0; });
        // A failure must also clear the busy flag, or every later request would be skipped.
        Assert.True(rig.RunUntil(() => !handler.IsCallingAuth));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith("[requestAuth] Failed: HoopSwing.Cloud.CloudException", StringComparison.Ordinal) && l.Message.Contains(" at "));
    }

    [Fact]
    public void The_home_scene_holds_one_handler_a_second_removes_itself_and_the_next_scene_starts_its_own()
    {
        using var rig = NewRig();
        rig.Host.LoadScene("StartScene");
        rig.Host.Step();
        var first = FirestoreSyncHandler.Instance!;
        var second = CurrencySyncPiece.AddFirestoreSyncHandler(null, null);
        rig.Host.Step();
        // The newcomer gives way, and Instance must still point to the handler that was there
        // first.
        Assert.False(second.IsAlive);
        Assert.Same(first, FirestoreSyncHandler.Instance);

        // Loading the scene anew destroys the old handler with its scene, and the new one must be
        // able to claim Instance instead of taking itself for a duplicate.
        rig.Host.LoadScene("StartScene");
        rig.Host.Step();
        Assert.False(first.IsAlive);
        Assert.NotNull(FirestoreSyncHandler.Instance);
        Assert.NotSame(first, FirestoreSyncHandler.Instance);
    }
}
