using System.Globalization;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Ads;

/// <summary>
/// The desktop's ad plug-in: a small ad network of house ads. After <see cref="InitializeSdk"/> it loads an ad the
/// way a network request would, answering a moment later from another thread, and <see cref="ShowRewardedAd"/>
/// plays the loaded ad full screen over the game (see <see cref="HouseAdPlayer"/>). Every answer reaches the
/// listener on the main thread at a following frame. The "Game:Ads:Simulate" setting makes it fail in each of the
/// ways a real network can, read at every call.
/// </summary>
public sealed class DesktopFairbidPlugin : IRewardedAdPlugin, IHouseAdListener
{
    public const string NetworkName = "HoopSwingHouseAds";
    public const string LogTag = "[HouseAds] ";

    private readonly MainThreadContext _mainThread;
    private readonly AdSettings _ads;
    private readonly DesktopAdSettings _houseAds;
    private readonly Lock _gate = new();

    private IRewardedAdListener? _listener;
    private bool _initialized;
    private string[] _placements = [];
    private string _userId = "";
    private int _nextPlacement;
    private string? _loadedPlacement;
    private bool _loading;
    private readonly TimeProvider _clock;
    private ITimer? _loadTimer;
    private HouseAdPlayer? _showing;

    /// <param name="mainThread">Where the listener hears the answers.</param>
    /// <param name="clock">The clock an ad takes its time to load on: the wall's unless a host runs its own time.</param>
    public DesktopFairbidPlugin(MainThreadContext mainThread, AdSettings ads, DesktopAdSettings houseAds, TimeProvider? clock = null)
    {
        _mainThread = mainThread;
        _ads = ads;
        _houseAds = houseAds;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The plug-in, unless the settings say this build has no ad plug-in.</summary>
    public static DesktopFairbidPlugin? Create(MainThreadContext mainThread, AdSettings ads, DesktopAdSettings houseAds,
        TimeProvider? clock = null) =>
        houseAds.Simulate == AdSimulation.Unavailable ? null : new DesktopFairbidPlugin(mainThread, ads, houseAds, clock);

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

    private AdSimulation Mode => _houseAds.Simulate;

    public void SetListener(IRewardedAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) _listener = listener;
    }

    public void SetUserId(string userId)
    {
        lock (_gate) _userId = userId ?? "";
    }

    public void InitializeSdk(string appId, string[] rewardedPlacementIds)
    {
        var placements = rewardedPlacementIds;
        lock (_gate)
            if (_listener is null)
                throw new InvalidOperationException("the listener must be set before the network is initialised");
        if (string.IsNullOrWhiteSpace(appId))
            throw new ArgumentException("the app id is empty", nameof(appId));
        if (placements is not { Length: 3 } || placements.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("three rewarded placement ids are needed, none of them empty", nameof(rewardedPlacementIds));
        lock (_gate)
        {
            if (_initialized) return;
            _initialized = true;
            _placements = placements.ToArray();
        }
        Send(l => l.OnSdkInitializedEvent(appId));
        Load();
    }

    public bool ShowRewardedAd(string userId)
    {
        if (string.IsNullOrEmpty(userId))
            throw new ArgumentException("a rewarded ad needs the user id", nameof(userId));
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
        Send(l => l.OnRequestStart($"placement={placement};user={userId}"));
        switch (Mode)
        {
            case AdSimulation.ShowFails:
                // The network turned the request down; the ad it had stays ready for the next try.
                Send(l => l.OnAdShowFailed($"{placement}: the network refused to show the ad"));
                return true;
            case AdSimulation.DisplayFails:
                Consume();
                Send(l => l.OnAdDisplayFailedCallback($"{placement}: the ad's video could not be played"));
                Load();
                return true;
        }
        Consume();
        _showing = HouseAdPlayer.Show(placement, this);
        Send(l => l.OnAdDisplayedCallback(placement));
        // Networks pay for the impression, whether or not the player sits it out.
        string revenue = string.Join('|', placement,
            _houseAds.RevenuePerImpression.ToString("0.######", CultureInfo.InvariantCulture), NetworkName);
        Send(l => l.OnRewardedAdRevenuePaidEvent(revenue));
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
        double seconds = _ads.LoadSeconds;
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
        if (failed) Send(l => l.OnAdLoadFailedCallback($"{placement}: no fill (the network had no ad to offer)"));
        else Send(l => l.OnAdLoadedCallback(placement));
    }

    void IHouseAdListener.Clicked(string placementId) => Send(l => l.OnAdClickedCallback(placementId));

    void IHouseAdListener.Completed(string placementId) => Send(l => l.onCompletion(placementId));

    void IHouseAdListener.Closed(string placementId)
    {
        Send(l => l.OnAdHiddenCallback(placementId));
        Load();
    }

    /// <summary>
    /// Hands an answer to the main thread, where it reaches the listener at the next frame, however the answer came
    /// about (a timer thread, or a call from the main thread itself).
    /// </summary>
    private void Send(Action<IRewardedAdListener> answer)
    {
        IRewardedAdListener? listener;
        lock (_gate) listener = _listener;
        if (listener is null) return;
        _mainThread.Post(() =>
        {
            // A manager that has gone hears nothing more; the next one sets itself as the listener.
            if (listener is EngineObject { IsAlive: false })
            {
                Log.Warning(LogTag + "An answer of the ad network found its listener gone.");
                return;
            }
            try
            {
                answer(listener);
            }
            catch (Exception ex)
            {
                // A failing listener ends that answer only, as any other failing call of a frame does.
                Log.Error($"Unhandled exception in {listener.GetType().Name} hearing the ad network: {ex}");
            }
        });
    }
}
