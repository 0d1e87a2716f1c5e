/*
 * Drives a desktop bridge that answers Android-style Java calls, so game code written for Android
 * classes can run in a headless host. Tests start from NewGame, which makes the runtime current
 * and installs the bridge; they then open Java classes by name, call through them and assert on
 * the Java exception name, the count of live references or the captured log. Calls into Java run
 * at once, while messages from a plug-in wait in the bridge until the host steps. The host and the
 * log capture belong to the calling test, which disposes both.
 */
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Desktop.Android;

namespace HoopSwing.Game.Tests.AndroidLayer;

/// <summary>A receiver of plug-in messages, as a manager component would be.</summary>
public sealed class MessageReceiver : Behaviour
{
    public List<string?> Heard { get; } = new();

    /// <summary>
    /// A null message still adds an entry, because concatenating null gives just "happened:". The
    /// message test relies on that to tell a null delivery from no delivery.
    /// </summary>
    public void OnThingHappened(string? message) => Heard.Add("happened:" + message);

    // Not in any contract: a plug-in must not reach it by naming it.
    public void GrantCoins(string? message) => Heard.Add("coins:" + message);

    /// <summary>
    /// Throws on purpose, so a test can show that a failing receiver is logged and does not hold up
    /// the messages queued behind it.
    /// </summary>
    public void OnBroken(string? message) => throw new InvalidOperationException("receiver failed on " + message);
}

/// <summary>
/// The interface name passed to the base is what the bridge compares when a plug-in calls back; a
/// proxy built with another name is refused with a class cast error.
/// </summary>
public sealed class RecordingCallback(string javaInterface) : AndroidJavaProxy(javaInterface)
{
    public List<string> Received { get; } = new();

    /// <summary>
    /// Found by its exact name: the lower-case spelling has to match the string given to
    /// InvokeProxy, or the call ends in a no-such-method error.
    /// </summary>
    public void onValueReceived(string value) => Received.Add(value);
}

public class AndroidBridgeTests
{
    /// <summary>
    /// Builds a running game with the bridge installed. The caller must dispose both Host and
    /// Capture.
    /// </summary>
    private static (HeadlessHost Host, AndroidBridge Bridge, MemoryLogSink Log, IDisposable Capture) NewGame(GameSettings? settings = null, long? versionCode = 57)
    {
        var log = new MemoryLogSink();
        // Capture starts before the host exists, so lines logged on this thread during start-up
        // land in the sink too.
        var capture = Engine.Log.CaptureOnThisThread(log);
        var host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
        host.Runtime.MakeCurrent();
        var s = settings ?? new GameSettings();
        // The service registry and the bridge get the same settings object, which is why a test
        // can change a setting later and see the bridge's answers follow.
        host.Runtime.Services.Set(s);
        var bridge = DesktopAndroid.Install(host.Runtime, s, new DesktopAndroidOptions { VersionCode = versionCode });
        return (host, bridge, log, capture);
    }

    [Fact]
    public void A_class_nobody_registered_fails_as_a_missing_Android_class_and_so_does_a_build_without_a_bridge()
    {
        var (host, bridge, _, capture) = NewGame();
        using var _h = host;
        using var _c = capture;
        var missing = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.tamrel.tracker.InstallTrackerPlugin"));
        Assert.Equal(AndroidJavaException.ClassNotFound, missing.JavaThrowable);
        Assert.Equal("java.lang.ClassNotFoundException: com.tamrel.tracker.InstallTrackerPlugin", missing.Message);

        // This class did resolve after Install, so taking it out shows that lookup follows the
        // current registrations. The failed lookups leave no reference behind.
        bridge.Unregister(DesktopVpnChecker.ClassName);
        Assert.Equal(AndroidJavaException.ClassNotFound, Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(DesktopVpnChecker.ClassName)).JavaThrowable);
        Assert.Equal(0, bridge.LiveReferences);

        // AndroidPlayer is still registered in the bridge, but without the bridge in Services its
        // lookup fails with the same Java error as an unknown class.
        host.Runtime.Services.Remove<AndroidBridge>();
        Assert.Equal(AndroidJavaException.ClassNotFound, Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(AndroidPlayer.ClassName)).JavaThrowable);
    }

    [Fact]
    public void Desktop_classes_answer_the_platform_questions_from_the_settings_and_the_build()
    {
        var settings = new GameSettings { AndroidSdkInt = 30, PackageIdentifier = "com.example.hoops" };
        // The code is 4294967338, which is 2^32 + 42, so it does not fit an int and the long and
        // int readings must differ.
        var (host, bridge, _, capture) = NewGame(settings, versionCode: 0x1_0000_002AL);
        using var _h = host;
        using var _c = capture;

        using (var version = new AndroidJavaClass("android.os.Build$VERSION"))
        {
            Assert.Equal(30, version.GetStatic<int>("SDK_INT"));
            // Changed while the class object is open: the next read gives 33, so the value is
            // fetched per call and not kept from the lookup.
            settings.AndroidSdkInt = 33;
            Assert.Equal(33, version.GetStatic<int>("SDK_INT"));
            // Java names a field by its type too: asking for a long is asking for another field.
            Assert.Equal(AndroidJavaException.NoSuchField, Assert.Throws<AndroidJavaException>(() => version.GetStatic<long>("SDK_INT")).JavaThrowable);
        }

        using (var player = new AndroidJavaClass(AndroidPlayer.ClassName))
        using (var activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CurrentActivityField))
        using (var pm = activity.Call<AndroidJavaObject>("getPackageManager"))
        {
            Assert.Equal("com.example.hoops", activity.Call<string>("getPackageName"));
            using (var info = pm.Call<AndroidJavaObject>("getPackageInfo", "com.example.hoops", 0))
            {
                Assert.Equal(0x1_0000_002AL, info.Call<long>("getLongVersionCode"));
                Assert.Equal(42, info.Get<int>("versionCode")); // the low 32 bits, as the old field holds them
                // The info object was obtained at level 33, yet the method disappears once the
                // level is 27. Availability is decided at the call, matching Android, where
                // getLongVersionCode arrived with API 28.
                settings.AndroidSdkInt = 27;
                Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() => info.Call<long>("getLongVersionCode")).JavaThrowable);
            }
            // Only the game's own package is known here; another name raises the package manager's
            // name-not-found error rather than returning null.
            var other = Assert.Throws<AndroidJavaException>(() => pm.Call<AndroidJavaObject>("getPackageInfo", "com.other.app", 0));
            Assert.Equal(DesktopActivity.NameNotFound, other.JavaThrowable);
            // One argument too few is another method in Java.
            Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() => pm.Call<AndroidJavaObject>("getPackageInfo", "com.example.hoops")).JavaThrowable);
            Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() => player.Call<string>("getPackageName")).JavaThrowable);
        }
        // Covers the failed calls as well: none of the exceptions above left a reference counted.
        Assert.Equal(0, bridge.LiveReferences);
    }

    [Fact]
    public void The_installed_version_code_is_the_one_the_embedded_backend_publishes()
    {
        // Both come from the one build property; a drift would make every build look outdated or never prompt.
        Assert.NotNull(DesktopBuild.VersionCode);
        Assert.Equal(CloudOptions.BuildVersionCode, DesktopBuild.VersionCode);
        Assert.Equal(DesktopBuild.VersionCode, new DesktopAndroidOptions().VersionCode);
    }

    [Fact]
    public void Released_references_are_counted_and_cannot_be_used_again()
    {
        var (host, bridge, _, capture) = NewGame();
        using var _h = host;
        using var _c = capture;
        var player = new AndroidJavaClass(AndroidPlayer.ClassName);
        var activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CurrentActivityField);
        // One reference for the class and one for the activity object it returned.
        Assert.Equal(2, bridge.LiveReferences);
        activity.Dispose();
        // A repeated Dispose must not count twice: the total goes from 2 to 1 and stays there.
        activity.Dispose();
        Assert.Equal(1, bridge.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => activity.Call<string>("getPackageName"));
        using var checker = new AndroidJavaClass(DesktopVpnChecker.ClassName);
        // A released object is refused as an argument too, not only as the target of a call.
        Assert.Throws<ObjectDisposedException>(() => checker.CallStatic<bool>("isVPNActive", activity));
        player.Dispose();
        // The player is gone and the checker, still open until the method ends, is the one left.
        Assert.Equal(1, bridge.LiveReferences);
    }

    /// <summary>
    /// InvokeProxy checks the proxy, its interface and then the method name, and reports each
    /// mismatch as the Java error a real call would raise.
    /// </summary>
    [Fact]
    public void A_callback_object_is_called_through_the_interface_it_implements_and_only_that_one()
    {
        var (host, bridge, _, capture) = NewGame();
        using var _h = host;
        using var _c = capture;
        const string callbackInterface = "com.example.ValuePlugin$Callback";
        bridge.Register(new JavaClassDefinition("com.example.ValuePlugin")
            .StaticMethod("getValueAsync", [typeof(AndroidJavaProxy)], args =>
            {
                // Answers on a thread of its own, as plug-ins that wait for a system service do.
                var worker = new Thread(() => AndroidBridge.InvokeProxy(args[0], callbackInterface, "onValueReceived", "v-17"));
                worker.Start();
                // Waiting for the worker means the callback has run before CallStatic returns, so
                // the assertion after it cannot race.
                worker.Join();
                return null;
            }));

        var callback = new RecordingCallback(callbackInterface);
        using (var plugin = new AndroidJavaClass("com.example.ValuePlugin"))
        {
            plugin.CallStatic("getValueAsync", callback);
            Assert.Equal(["v-17"], callback.Received);

            // This proxy does have an onValueReceived method, so only its interface name can cause
            // the refusal.
            var wrong = new RecordingCallback("com.example.Other$Callback");
            Assert.Equal(AndroidJavaException.ClassCast, Assert.Throws<AndroidJavaException>(() =>
                AndroidBridge.InvokeProxy(wrong, callbackInterface, "onValueReceived", "x")).JavaThrowable);
            Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() =>
                AndroidBridge.InvokeProxy(callback, callbackInterface, "onValueLost", "x")).JavaThrowable);
            Assert.Equal(AndroidJavaException.NullPointer, Assert.Throws<AndroidJavaException>(() =>
                AndroidBridge.InvokeProxy(null, callbackInterface, "onValueReceived", "x")).JavaThrowable);
            Assert.Empty(wrong.Received);
        }
    }

    [Fact]
    public void Messages_reach_the_named_scene_object_on_the_main_thread_and_only_for_methods_in_the_contract()
    {
        var (host, bridge, log, capture) = NewGame();
        using var _h = host;
        using var _c = capture;
        // These two names are the whole contract of the class; GrantCoins exists on the receiver
        // but is left out.
        bridge.Register(new JavaClassDefinition("com.example.AdPlugin").SendsMessages("OnThingHappened", "OnBroken"));
        var receiver = new GameObject("PluginReceiver").AddComponent<MessageReceiver>();
        host.Step();

        var sender = new Thread(() => bridge.SendMessage("com.example.AdPlugin", "PluginReceiver", "OnThingHappened", "a"));
        sender.Start();
        // Joining proves the send has finished, so an empty list afterwards means queued, not
        // late.
        sender.Join();
        Assert.Empty(receiver.Heard); // delivered with the next frame, never on the plug-in's thread
        Assert.False(bridge.SendMessage("com.example.AdPlugin", "PluginReceiver", "GrantCoins", "999"));
        Assert.False(bridge.SendMessage("com.example.Unknown", "PluginReceiver", "OnThingHappened", "b"));
        // True means accepted for delivery, not delivered: the missing target is noticed only when
        // the queue is processed, and then logged as a warning.
        Assert.True(bridge.SendMessage("com.example.AdPlugin", "Nobody", "OnThingHappened", "c"));
        Assert.True(bridge.SendMessage("com.example.AdPlugin", "PluginReceiver", "OnBroken", "d"));
        Assert.True(bridge.SendMessage("com.example.AdPlugin", "PluginReceiver", "OnThingHappened", null));
        host.Step();

        // Of the messages sent, "b" was refused, "c" had no target and "d" threw, so "a" and the
        // null message remain, in sending order. The null one was queued after "d", so the throw
        // did not stop the queue.
        Assert.Equal(["happened:a", "happened:"], receiver.Heard);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains("[AndroidBridge] Refused the message 'GrantCoins' from com.example.AdPlugin: it is not in that class's contract.", warnings);
        Assert.Contains("[AndroidBridge] Refused the message 'OnThingHappened' from com.example.Unknown: it is not in that class's contract.", warnings);
        Assert.Contains("[AndroidBridge] The message 'OnThingHappened' found no active scene object named 'Nobody'.", warnings);
        // The receiver's exception did not escape Step; it became an error line naming the
        // component and method along with the exception's text.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("MessageReceiver.OnBroken") && l.Message.Contains("receiver failed on d"));
    }
}
