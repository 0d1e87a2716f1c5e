using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;

namespace HoopSwing.Desktop.Android;

/// <summary>
/// The desktop's advertising-id plug-in. A desktop has no advertising id of its own, so each device profile gets a
/// random one, made on first use and kept in its folder, as a phone keeps its id until the player resets it.
/// "getAdIdAsync" answers on a worker thread, exactly once per call, as the phone's plug-in does once the
/// system service has answered; with ad tracking switched off in the settings the answer is "".
/// </summary>
public sealed class DesktopGoogleAdIdPlugin
{
    public const string ClassName = "com.tamrel.gaid.GoogleAdIdPlugin";
    public const string CallbackInterface = ClassName + "$Callback";
    public const string FileName = "advertising-id";

    private readonly string _file;
    private readonly GameSettings _settings;
    private readonly Lock _gate = new();

    private DesktopGoogleAdIdPlugin(string deviceFolder, GameSettings settings)
    {
        _file = Path.Combine(deviceFolder, FileName);
        _settings = settings;
    }

    /// <param name="worker">Where the answer is worked out: a thread of the plug-in's own unless a host gives its queue.</param>
    public static DesktopGoogleAdIdPlugin Register(AndroidBridge bridge, string deviceFolder, GameSettings settings,
        Action<Action>? worker = null)
    {
        var plugin = new DesktopGoogleAdIdPlugin(deviceFolder, settings) { _worker = worker };
        bridge.Register(new JavaClassDefinition(ClassName)
            .StaticMethod("getAdIdAsync", [typeof(JavaInstance), typeof(AndroidJavaProxy)], args =>
            {
                if (args[0] is null)
                    throw new AndroidJavaException(AndroidJavaException.NullPointer, "getAdIdAsync needs the current activity as its context");
                if (args[1] is not AndroidJavaProxy callback || callback.JavaInterface != CallbackInterface)
                    throw new AndroidJavaException(args[1] is null ? AndroidJavaException.NullPointer : AndroidJavaException.ClassCast,
                        $"getAdIdAsync needs a {CallbackInterface}");
                plugin.Answer(callback);
                return null;
            }));
        return plugin;
    }

    /// <summary>The path of the profile's id file.</summary>
    public string FilePath => _file;

    private Action<Action>? _worker;

    private void Answer(AndroidJavaProxy callback)
    {
        void Work()
        {
            string id;
            try
            {
                id = _settings.AdTrackingEnabled ? AdvertisingId() : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The phone's plug-in answers "" when the system cannot give an id; so does this one.
                Log.Warning($"[GAID] The advertising id file {_file} cannot be used ({e.Message}); answering without an id.");
                id = "";
            }
            try
            {
                AndroidBridge.InvokeProxy(callback, CallbackInterface, "onAdIdReceived", id);
            }
            catch (Exception e)
            {
                // A failing receiver must not take the worker (and with it the process) down.
                Log.Error("[GAID] The advertising id callback failed: " + e);
            }
        }
        if (_worker is { } queue)
        {
            queue(Work);
            return;
        }
        new Thread(Work) { IsBackground = true, Name = "advertising id" }.Start();
    }

    /// <summary>The profile's id, made and saved the first time it is asked for.</summary>
    public string AdvertisingId()
    {
        lock (_gate)
        {
            if (File.Exists(_file))
            {
                var text = File.ReadAllText(_file).Trim();
                if (Guid.TryParseExact(text, "D", out var stored)) return stored.ToString("D");
                // Whatever is there is kept for a look, and the profile gets a new id, as after a reset on a phone.
                var aside = _file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(_file, aside, overwrite: true);
                Log.Warning($"[GAID] The advertising id file {_file} does not hold an id; it was moved to {aside} and a new id is made.");
            }
            var id = Guid.NewGuid().ToString("D");
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, _file, overwrite: true);
            return id;
        }
    }
}
