/*
 * Runs the home scene's start on a headless rig and judges its device steps by the log lines and
 * by the fields left in the user's document. Platform settings, replacement services and the
 * signed-in user are set up before "StartScene" is loaded, because the start uses whatever is in
 * place by then. Started then waits for the local Android ID line, and Profile reads the stored
 * document. The push token arrives on its own schedule, so tests that depend on it wait for a line
 * of its own. The stored-token test calls the handler directly, and the shortening test needs no
 * rig.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Devices;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>The device steps at the head of the home scene's start: permissions, push token, advertising id.</summary>
public sealed class DeviceStepsTests
{
    /// <summary>
    /// The daily bonus is 0 gems, so a start adds none to a profile, and changes are polled every
    /// 50 ms. A null platform is passed on as it is.
    /// </summary>
    private static GameRig NewRig(DesktopPlatformSettings? platform = null) =>
        new(cloudOptions: new CloudOptions { ChangePollMilliseconds = 50, DailySignInBonusGems = 0 }, platform: platform);

    /// <summary>The desktop's notification permission with its requests noted.</summary>
    private static RecordingNotificationPermission RecordPermissionRequests(GameRig rig)
    {
        // The recorder wraps the service already registered, so answers still follow the desktop
        // settings. Call this before the scene is loaded, or a request made during the start goes
        // past the recorder.
        var recording = new RecordingNotificationPermission(rig.Runtime.Services.Get<INotificationPermission>());
        rig.Runtime.Services.Set<INotificationPermission>(recording);
        return recording;
    }

    /// <summary>An advertising-id service that answers at once, on the caller's thread, with <paramref name="answer"/>.</summary>
    private static void AnswerAdIdWith(GameRig rig, string? answer) =>
        rig.Runtime.Services.Set<IAdvertisingId>(new FixedAdvertisingId(answer));

    /// <summary>
    /// Messages are kept across scene loads, so this is a usable signal for the first start only.
    /// After a second load it is true at once, because the first line is still there.
    /// </summary>
    private static bool Started(GameRig rig) =>
        rig.RunUntil(() => rig.Messages.Any(m => m.StartsWith("[FirestoreSyncHandler] Local Android ID: ", StringComparison.Ordinal)));

    /// <summary>
    /// Reads through the operator's access, not the player's client. The document must exist: a
    /// missing one comes back as null and fails where the caller uses it.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Profile(GameRig rig, string uid) => rig.Operator(admin => admin.GetDocumentAsync("users/" + uid))!;

    /// <summary>
    /// The cases lie on both sides of level 33: 32 passes without asking, 33 asks and is allowed,
    /// 34 asks and is denied.
    /// </summary>
    [Theory]
    [InlineData(32, true, new[] { "[FCM] Android version < 33; permission not required." })]
    [InlineData(33, true, new[] { "[FCM] Requesting notification permission...", "[FCM] Notification permission granted." })]
    [InlineData(34, false, new[] { "[FCM] Requesting notification permission...", "[FCM] Notification permission denied or failed." })]
    public void Notification_permission_by_platform_level(int sdk, bool allowed, string[] expected)
    {
        using var rig = NewRig(new DesktopPlatformSettings { AndroidSdkInt = sdk, NotificationsAllowed = allowed });
        var requests = RecordPermissionRequests(rig);
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        // The push-messaging answer comes on its own time, apart from the rest of the start.
        Assert.True(rig.RunUntil(() => rig.Messages.Contains(expected[^1])));
        // One request is expected in every case, even at level 32, where the log says that no
        // permission is required.
        Assert.Equal(1, requests.Requests);
        // Leaving off the first letter lets the case-sensitive search match "Permission" as well
        // as "permission". The whole sequence is compared, so an extra, missing or reordered line
        // fails: level 32 must give two lines, levels 33 and 34 three.
        Assert.Equal(["[FCM] Checking Android version for notification permission...", .. expected],
            rig.Messages.Where(m => m.Contains("ermission")));
        Assert.Equal(allowed, FirestoreSyncHandler.Instance!.IsNotificationPermissionGranted());
    }

    [Fact]
    public void An_empty_advertising_id_completes_with_nothing_and_writes_nothing()
    {
        using var rig = NewRig();
        var user = CurrencySyncTests.SignedInWithProfile(rig, "ann@example.com");
        // Replaces the desktop's service, so it has to come before the scene load that asks for
        // the id.
        AnswerAdIdWith(rig, "");
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        // Whole messages are compared here, so a line that ends right after the colon and space
        // shows that the id was empty.
        Assert.Contains("[GAID] Received from Java: ", rig.Messages);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[GAID] Empty GAID received.");
        Assert.Contains("[GAID] Final fetched GAID in Start(): ", rig.Messages);
        // The key itself must be absent. An empty string stored under it would also be a write.
        Assert.False(Profile(rig, user.UserId).ContainsKey("userGoogleAdId"));
    }

    [Fact]
    public void Ad_tracking_switched_off_makes_the_desktop_plugin_answer_empty()
    {
        // No service is replaced here: the empty answer has to come from the desktop's own
        // advertising-id service, led by this setting.
        using var rig = NewRig(new DesktopPlatformSettings { AdTrackingEnabled = false });
        var user = CurrencySyncTests.SignedInWithProfile(rig, "ann@example.com");
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        Assert.Contains("[GAID] Final fetched GAID in Start(): ", rig.Messages);
        Assert.False(Profile(rig, user.UserId).ContainsKey("userGoogleAdId"));
    }

    [Fact]
    public void A_failed_advertising_id_update_still_completes_with_the_id()
    {
        // Signed in, but the profile document was never made: the update has nothing to update.
        using var rig = NewRig();
        rig.SignInDirectly("ann@example.com");
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        // The desktop service keeps its id in the device folder, which gives the test an expected
        // value that does not depend on the log.
        var id = File.ReadAllText(Path.Combine(rig.Folders.Device(rig.Profile), DesktopAdvertisingId.FileName));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[GAID] Firestore GAID update failed: HoopSwing.Cloud.CloudException", StringComparison.Ordinal));
        // The update's failure is only a warning; the step still hands on the id it fetched.
        Assert.Contains("[GAID] Final fetched GAID in Start(): " + id, rig.Messages);
    }

    [Fact]
    public void The_advertising_id_is_stored_and_a_missing_service_gives_an_empty_result()
    {
        using var rig = NewRig();
        var user = CurrencySyncTests.SignedInWithProfile(rig, "ann@example.com");
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        Assert.Contains("[GAID] GAID updated in Firestore.", rig.Messages);
        var id = File.ReadAllText(Path.Combine(rig.Folders.Device(rig.Profile), DesktopAdvertisingId.FileName));
        Assert.Equal(id, Profile(rig, user.UserId)["userGoogleAdId"]);

        // The second start has to look the service up again and not find it. The first start
        // needed it, so the removal comes between the two loads.
        rig.Runtime.Services.Remove<IAdvertisingId>();
        rig.Host.LoadScene("StartScene");
        rig.Host.Step();
        // Waits for a second final line, since the one from the first start is still among the
        // messages.
        Assert.True(rig.RunUntil(() => rig.Messages.Count(m => m.StartsWith("[GAID] Final fetched GAID in Start(): ", StringComparison.Ordinal)) == 2));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[GAID] Java call failed: System.InvalidOperationException: No IAdvertisingId service is registered", StringComparison.Ordinal));
        // Last picks the second start's line. It ends after the colon, so the lookup error became
        // an empty id and did not stop the start.
        Assert.Equal("[GAID] Final fetched GAID in Start(): ", rig.Messages.Last(m => m.StartsWith("[GAID] Final", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty stored token counts as found and is logged as information, while a missing field or
    /// a missing user gives a warning. The returned text is "" in all three cases, so only the log
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true, "", "[FCM] Token retrieved from Firestore: ", LogLevel.Info)]
    [InlineData(true, null, "[FCM] tokenFCM not found in Firestore.", LogLevel.Warning)]
    [InlineData(false, null, "[FCM] No Firebase user.", LogLevel.Warning)]
    public void The_stored_push_token_is_read_back(bool signedIn, string? stored, string line, LogLevel level)
    {
        using var rig = NewRig();
        if (signedIn)
            CurrencySyncTests.SignedInWithProfile(rig, "ann@example.com", f =>
            {
                // Null stands for a document without the field, which is not the same as a field
                // holding "".
                if (stored is null) f.Remove("tokenFCM");
                else f["tokenFCM"] = stored;
            });
        // Not started, so no token is fetched and stored meanwhile.
        var go = new GameObject("Idle");
        // The object is made inactive before the handler is added; in the other order the handler
        // could begin its start at once.
        go.SetActive(false);
        var handler = go.AddComponent<FirestoreSyncHandler>();
        Assert.Equal("", rig.Await(CurrencySyncTests.OnMainThread(rig, handler.GetFCMTokenFromFirestore)));
        var fcm = rig.Log.Lines.Where(l => l.Message.StartsWith("[FCM]", StringComparison.Ordinal)).ToList();
        // Compares the full list, so exactly one push line may be logged, at the given level.
        Assert.Equal([(level, line)], fcm);
    }

    [Fact]
    public void The_push_token_is_stored_whole_logged_shortened_and_a_refresh_stores_the_new_one()
    {
        using var rig = NewRig();
        var user = CurrencySyncTests.SignedInWithProfile(rig, "ann@example.com");
        rig.Host.LoadScene("StartScene");
        Assert.True(Started(rig));
        // Started can return before the token is stored, so the store needs its own wait before
        // the profile is read.
        Assert.True(rig.RunUntil(() => rig.Messages.Contains("[FCM] Token synced to Firestore.")));
        var token = (string)Profile(rig, user.UserId)["tokenFCM"]!;
        Assert.StartsWith("hs1:", token);
        // Eight characters are shown: the four of "hs1:" and the next four.
        Assert.Contains("[FCM] Fetched token: " + token[..8] + "…", rig.Messages);
        // The read-back is not held up for the store, so it finds the new token or the one made at sign-up ("").
        Assert.Contains(rig.Messages.Single(m => m.StartsWith("[FirestoreSyncHandler] FCM Token: ", StringComparison.Ordinal)),
            new[] { "[FirestoreSyncHandler] FCM Token: ", "[FirestoreSyncHandler] FCM Token: " + token[..8] + "…" });

        // The request is given only the device folder, so the running game has to notice it by
        // itself while the next line runs frames.
        CloudMessaging.RequestRefresh(rig.Folders.Device(rig.Profile));
        Assert.True(rig.RunUntil(() => rig.Messages.Count(m => m == "[FCM] Token synced to Firestore.") == 2), string.Join("\n", rig.Messages));
        var renewed = (string)Profile(rig, user.UserId)["tokenFCM"]!;
        Assert.NotEqual(token, renewed);
        Assert.Contains("[FCM] Token auto-refreshed: " + renewed[..8] + "…", rig.Messages);
        // Covers both rounds: neither the first token nor the renewed one may appear whole in any
        // message.
        Assert.DoesNotContain(rig.Messages, m => m.Contains(token) || m.Contains(renewed));
    }

    /// <summary>
    /// An empty token stays empty, with no ellipsis. Four characters show two, so a short token is
    /// not given away whole, and twenty characters show eight.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abcd", "ab…")]
    [InlineData("hs1:0123456789abcdef", "hs1:0123…")]
    public void Push_tokens_are_shortened_for_the_log(string token, string shown) =>
        Assert.Equal(shown, PushTokenText.Shorten(token));
}
