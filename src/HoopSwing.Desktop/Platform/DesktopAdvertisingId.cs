using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's advertising id. A desktop has no advertising id of its own, so each device profile gets a random
/// one, made on first use and kept in its folder, as a phone keeps its id until the player resets it. A request is
/// answered on a worker thread, exactly once, as a phone's service answers once the system has; with ad tracking
/// switched off in the settings the answer is "".
/// </summary>
public sealed class DesktopAdvertisingId : IAdvertisingId
{
    public const string FileName = "advertising-id";

    private readonly string _file;
    private readonly DesktopPlatformSettings _settings;
    private readonly Action<Action>? _worker;
    private readonly Lock _gate = new();

    /// <param name="worker">Where the answer is worked out: a thread of its own unless a host gives its queue.</param>
    public DesktopAdvertisingId(string deviceFolder, DesktopPlatformSettings settings, Action<Action>? worker = null)
    {
        _file = Path.Combine(deviceFolder, FileName);
        _settings = settings;
        _worker = worker;
    }

    /// <summary>The path of the profile's id file.</summary>
    public string FilePath => _file;

    public void RequestAdvertisingId(Action<string?> onAdIdReceived)
    {
        ArgumentNullException.ThrowIfNull(onAdIdReceived);
        void Work()
        {
            string id;
            try
            {
                id = _settings.AdTrackingEnabled ? AdvertisingId() : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A phone answers "" when the system cannot give an id; so does this one.
                Log.Warning($"[GAID] The advertising id file {_file} cannot be used ({e.Message}); answering without an id.");
                id = "";
            }
            try
            {
                onAdIdReceived(id);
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
