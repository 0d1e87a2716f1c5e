/*
 * Exercises the desktop's advertising-id plug-in by registering it on an AndroidBridge and
 * invoking its static method by name, with a Java proxy as the callback. Ask carries out one whole
 * request and returns the id it was answered with. The temporary folder belongs to one test
 * instance, so repeated Ask calls within a test meet the id file an earlier call left, while tests
 * do not see each other's files.
 */
using HoopSwing.Desktop.Android;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;

namespace HoopSwing.Game.Tests.Account;

/// <summary>The desktop's advertising-id plug-in, called through the bridge as the game calls it.</summary>
public sealed class AdvertisingIdPluginTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hs-gaid-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Answers() : AndroidJavaProxy(DesktopGoogleAdIdPlugin.CallbackInterface)
    {
        public readonly List<(string? Id, int Thread)> Received = new();
        public readonly ManualResetEventSlim Arrived = new();

        public void onAdIdReceived(string? adId)
        {
            // The answer is stored before the event is set, so a test woken by Arrived finds it in
            // the list.
            lock (Received) Received.Add((adId, Environment.CurrentManagedThreadId));
            Arrived.Set();
        }
    }

    private string Ask(GameSettings settings, out Answers answers)
    {
        // Each request gets a new bridge and a new registration; only the folder and the settings
        // object carry over from one Ask to the next.
        var bridge = new AndroidBridge(_host.Runtime.MainThread);
        DesktopGoogleAdIdPlugin.Register(bridge, _folder, settings);
        answers = new Answers();
        var plugin = bridge.Find(DesktopGoogleAdIdPlugin.ClassName)!;
        plugin.Statics.Invoke(DesktopGoogleAdIdPlugin.ClassName, "getAdIdAsync", [new JavaInstance("activity"), answers], isStatic: true);
        Assert.True(answers.Arrived.Wait(5000));
        // Arrived shows that one answer came; the extra 100 ms gives a wrong second one time to
        // appear, so that Assert.Single can catch it.
        Thread.Sleep(100);
        var (id, thread) = Assert.Single(answers.Received);
        // The callback must not run on the thread that asked, so the two thread ids have to
        // differ.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        return id!;
    }

    [Fact]
    public void Each_call_is_answered_once_on_a_worker_with_the_profiles_lasting_id_or_nothing_without_tracking()
    {
        var settings = new GameSettings();
        var first = Ask(settings, out _);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, Ask(settings, out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, DesktopGoogleAdIdPlugin.FileName)));

        // Switching tracking off gives an empty answer but must not discard the stored id: the
        // first one has to come back once tracking is on again.
        settings.AdTrackingEnabled = false;
        Assert.Equal("", Ask(settings, out _));
        settings.AdTrackingEnabled = true;
        Assert.Equal(first, Ask(settings, out _));
    }

    [Fact]
    public void A_damaged_id_file_is_kept_aside_and_a_new_id_made()
    {
        File.WriteAllText(Path.Combine(_folder, DesktopGoogleAdIdPlugin.FileName), "garbage");
        var id = Ask(new GameSettings(), out _);
        Assert.True(Guid.TryParse(id, out _));
        var aside = Assert.Single(Directory.GetFiles(_folder, DesktopGoogleAdIdPlugin.FileName + ".unreadable-*"));
        Assert.Equal("garbage", File.ReadAllText(aside));
    }

    [Fact]
    public void A_call_without_a_callback_of_the_right_kind_fails_at_once()
    {
        var bridge = new AndroidBridge(_host.Runtime.MainThread);
        DesktopGoogleAdIdPlugin.Register(bridge, _folder, new GameSettings());
        var plugin = bridge.Find(DesktopGoogleAdIdPlugin.ClassName)!;
        // The exception has to leave Invoke itself; one raised later on a worker would not reach
        // Assert.Throws.
        var e = Assert.Throws<AndroidJavaException>(() =>
            plugin.Statics.Invoke(DesktopGoogleAdIdPlugin.ClassName, "getAdIdAsync", [new JavaInstance("activity"), null], isStatic: true));
        Assert.Equal(AndroidJavaException.NullPointer, e.JavaThrowable);
    }
}
