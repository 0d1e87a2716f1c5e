using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Offers;

/// <summary>
/// Starts the install tracker once per run of the app. It lives in the first scene and is
/// kept across loads; a copy that a later scene brings along removes itself and takes no part.
/// </summary>
public sealed class TrackInstallInitializer : Behaviour
{
    public const string LogTag = " [TrackInstall] ";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public static TrackInstallInitializer? instance => RuntimeInstance<TrackInstallInitializer>.Live;

    private bool _duplicate;

    protected override void Awake()
    {
        _duplicate = !RuntimeInstance<TrackInstallInitializer>.Claim(this, keepAcrossLoads: true);
        if (_duplicate) return;
        Log.Info(LogTag + "Initializer attached and preserved across scenes.");
    }

    protected override void Start()
    {
        if (_duplicate) return;
        Log.Info(LogTag + "Plugin Startup Begin.");
        InstallTrackBridge.Initialize();
        // Written whatever came of it: the bridge has said so already when it failed.
        Log.Info(LogTag + "Plugin Startup Complete.");
    }
}
