using System.Globalization;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Game.Scenes.Pieces;

namespace HoopSwing.Desktop.Ads;

/// <summary>
/// The desktop's ad plug-in: a small ad network of house ads. After "initializeFairbidSdk" it loads an ad the way
/// a network request would, answering a moment later from another thread through the bridge's messages, and
/// "showRewardedAd" plays the loaded ad full screen over the game (see <see cref="HouseAdPlayer"/>). The
/// "Game:Ads:Simulate" setting makes it fail in each of the ways a real network can, read at every call.
/// </summary>
public sealed class DesktopFairbidPlugin : IHouseAdListener
{
    public const string ClassName = FairbidManager.PluginClassName;
    public const string NetworkName = "HoopSwingHouseAds";

    private readonly AndroidBridge _bridge;
    private readonly GameSettings _settings;
    private readonly Lock _gate = new();

    private JavaInstance? _context;
    private bool _initialized;
    private string[] _placements = [];
    private string _userId = "";
    private int _nextPlacement;
    private string? _loadedPlacement;
    private bool _loading;
    private readonly TimeProvider _clock;
    private ITimer? _loadTimer;
    private HouseAdPlayer? _showing;

    private DesktopFairbidPlugin(AndroidBridge bridge, GameSettings settings, TimeProvider? clock)
    {
        _bridge = bridge;
        _settings = settings;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Adds the plug-in's class to the bridge, unless the settings say this build has no ad plug-in.</summary>
    /// <param name="clock">The clock an ad takes its time to load on: the wall's unless a host runs its own time.</param>
    public static DesktopFairbidPlugin? Register(AndroidBridge bridge, GameSettings settings, TimeProvider? clock = null)
    {
        if (settings.Ads.Simulate == AdSimulation.Unavailable) return null;
        var plugin = new DesktopFairbidPlugin(bridge, settings, clock);
        bridge.Register(plugin.Definition());
        return plugin;
    }

    /// <summary>The ad on screen, if one is.</summary>
    public HouseAdPlayer? Showing => EngineObject.Alive(_showing) && !_showing!.IsClosed ? _showing : null;

    /// <summary>An ad has loaded and waits to be shown.</summary>
    public bool IsAdReady
    {
        get { lock (_gate) return _loadedPlacement is not null; }
    }

    public string UserId
    {
        get { lock (_gate) return _userId; }
    }

    private AdSimulation Mode => _settings.Ads.Simulate;

    private JavaClassDefinition Definition() =>
        new JavaClassDefinition(ClassName)
            .StaticMethod("setContext", [typeof(JavaInstance)], args =>
            {
                _context = (JavaInstance?)args[0]
                           ?? throw new AndroidJavaException(AndroidJavaException.NullPointer, "setContext needs the current activity");
                return null;
            })
            .StaticMethod("initializeFairbidSdk", [typeof(string), typeof(string[])], args =>
            {
                Initialize((string?)args[0], (string[]?)args[1]);
                return null;
            })
            .StaticMethod("setUserId", [typeof(string)], args =>
            {
                lock (_gate) _userId = (string?)args[0] ?? "";
                return null;
            })
            .StaticMethod("showRewardedAd", [typeof(string)], args => Show((string?)args[0]))
            .SendsMessages(FairbidManager.PluginMessages);

    private void Initialize(string? appId, string[]? placements)
    {
        if (_context is null)
            throw new AndroidJavaException(AndroidJavaException.IllegalState, "setContext must be called before initializeFairbidSdk");
        if (string.IsNullOrWhiteSpace(appId))
            throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "the app id is empty");
        if (placements is not { Length: 3 } || placements.Any(string.IsNullOrWhiteSpace))
            throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "three rewarded placement ids are needed, none of them empty");
        lock (_gate)
        {
            if (_initialized) return;
            _initialized = true;
            _placements = placements.ToArray();
        }
        Send(nameof(FairbidManager.OnSdkInitializedEvent), appId);
        Load();
    }

    private bool Show(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
            throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "showRewardedAd needs the user id");
        string placement;
        lock (_gate)
        {
            if (!_initialized || Showing is not null) return false;
            if (_loadedPlacement is null)
            {
                // Nothing to show: ask the network again, as a failed or missing load is worth another try.
                StartLoadLocked();
                return false;
            }
            placement = _loadedPlacement;
        }
        Send(nameof(FairbidManager.OnRequestStart), $"placement={placement};user={userId}");
        switch (Mode)
        {
            case AdSimulation.ShowFails:
                // The network turned the request down; the ad it had stays ready for the next try.
                Send(nameof(FairbidManager.OnAdShowFailed), $"{placement}: the network refused to show the ad");
                return true;
            case AdSimulation.DisplayFails:
                Consume();
                Send(nameof(FairbidManager.OnAdDisplayFailedCallback), $"{placement}: the ad's video could not be played");
                Load();
                return true;
        }
        Consume();
        _showing = HouseAdPlayer.Show(placement, this);
        Send(nameof(FairbidManager.OnAdDisplayedCallback), placement);
        // Networks pay for the impression, whether or not the player sits it out.
        Send(nameof(FairbidManager.OnRewardedAdRevenuePaidEvent), string.Join('|', placement,
            _settings.Ads.RevenuePerImpression.ToString("0.######", CultureInfo.InvariantCulture), NetworkName));
        return true;
    }

    private void Consume()
    {
        lock (_gate) _loadedPlacement = null;
    }

    private void Load()
    {
        lock (_gate) StartLoadLocked();
    }

    private void StartLoadLocked()
    {
        if (_loading || !_initialized) return;
        _loading = true;
        string placement = _placements[_nextPlacement++ % _placements.Length];
        double seconds = _settings.Ads.LoadSeconds;
        if (!(seconds > 0))
        {
            // Still an answer that arrives later: the message is delivered at the next frame.
            FinishLoad(placement);
            return;
        }
        _loadTimer?.Dispose();
        _loadTimer = _clock.CreateTimer(_ => FinishLoad(placement), null, TimeSpan.FromSeconds(Math.Min(seconds, 60)), Timeout.InfiniteTimeSpan);
    }

    // Runs on a timer thread, or under the gate when the load answers at once (the lock is re-entrant).
    private void FinishLoad(string placement)
    {
        bool failed = Mode == AdSimulation.LoadFails;
        lock (_gate)
        {
            _loading = false;
            if (!failed) _loadedPlacement = placement;
        }
        if (failed) Send(nameof(FairbidManager.OnAdLoadFailedCallback), $"{placement}: no fill (the network had no ad to offer)");
        else Send(nameof(FairbidManager.OnAdLoadedCallback), placement);
    }

    void IHouseAdListener.Clicked(string placementId) => Send(nameof(FairbidManager.OnAdClickedCallback), placementId);

    void IHouseAdListener.Completed(string placementId) => Send(nameof(FairbidManager.onCompletion), placementId);

    void IHouseAdListener.Closed(string placementId)
    {
        Send(nameof(FairbidManager.OnAdHiddenCallback), placementId);
        Load();
    }

    private void Send(string method, string message) => _bridge.SendMessage(ClassName, FairbidPiece.ObjectName, method, message);
}
