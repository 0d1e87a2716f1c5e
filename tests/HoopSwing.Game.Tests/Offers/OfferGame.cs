using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Devices;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Offers;

/// <summary>Answers the offer functions as a test says, and counts the calls.</summary>
internal sealed class ScriptedFunctions : IOfferFunctions
{
    public Func<string, IDictionary<string, object?>, Task<object?>> Answer { get; set; } =
        (_, _) => Task.FromResult<object?>(new Dictionary<string, object?> { ["status"] = "SUCCESS" });

    public List<(string Name, string? OfferId)> Calls { get; } = new();

    public Task<object?> Call(string name, IDictionary<string, object?> payload)
    {
        Calls.Add((name, payload.TryGetValue("offerId", out var id) ? id as string : null));
        return Answer(name, payload);
    }
}

/// <summary>
/// A signed-in player with a profile on a headless game wired as the desktop wires it, an empty applications
/// folder for the install tracker, and helpers to put offers in the backend.
/// </summary>
internal sealed class OfferGame : IDisposable
{
    public OfferGame(double requiredUsageSeconds = 120)
    {
        Apps = Path.Combine(Path.GetTempPath(), "hs-apps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Apps);
        var settings = new GameSettings();
        settings.InstallTracker.RequiredUsageSeconds = requiredUsageSeconds;
        var platform = new DesktopPlatformSettings();
        platform.InstallTracker.ApplicationFolders = Apps;
        Rig = new GameRig(cloudOptions: new CloudOptions { ChangePollMilliseconds = 50, DailySignInBonusGems = 0 }, settings: settings,
            platform: platform);
        User = Account.CurrencySyncTests.SignedInWithProfile(Rig, Email);
        Tracker = (DesktopInstallTracker)Rig.Runtime.Services.Get<IInstallTracker>();
    }

    public const string Email = "ann@example.com";
    public GameRig Rig { get; }
    public CloudUser User { get; }
    public string Apps { get; }

    /// <summary>The desktop's tracker the game was given; a test that puts another in front of it still reaches this one.</summary>
    public DesktopInstallTracker Tracker { get; }

    public IEnumerable<string> Messages => Rig.Messages;

    public string OfferPath(string id) => $"users/{User.UserId}/megaOffers/{id}";

    public void PutOffer(string id, string? status, int? fees = 50, int? reward = 500, object? timestamp = null)
    {
        var fields = new Dictionary<string, object?>();
        if (status is not null) fields["status"] = status;
        if (fees is not null) fields["fees"] = (long)fees;
        if (reward is not null) fields["rewardAmount"] = (long)reward;
        if (timestamp is not null) fields["timestamp"] = timestamp;
        Rig.Operator(admin => admin.SetDocumentAsync(OfferPath(id), fields));
    }

    public void SetStatus(string id, string status) => Rig.Operator(admin => admin.SetOfferStatusAsync(Email, id, status));

    public string? StoredStatus(string id) => Rig.Operator(admin => admin.GetDocumentAsync(OfferPath(id)))?.GetValueOrDefault("status") as string;

    public void Grant(long coins, long gems) => Account.CurrencySyncTests.Grant(Rig, Email, coins, gems);

    public static Timestamp At(int minute) => Timestamp.FromDateTime(new DateTime(2024, 5, 1, 12, minute, 0, DateTimeKind.Utc));

    public ScriptedFunctions ScriptFunctions()
    {
        var functions = new ScriptedFunctions();
        Rig.Runtime.Services.Set<IOfferFunctions>(functions);
        return functions;
    }

    /// <summary>Requests to show an ad the scripted ad plug-in has taken.</summary>
    public int AdShows { get; private set; }

    private RecordingAdPlugin? _ads;

    /// <summary>
    /// Puts the app-wide ad manager in, over an ad plug-in that takes or refuses every show as told and sends its
    /// messages only when <see cref="AdMessage"/> says so. Signed in, as the currency sync leaves it.
    /// </summary>
    public FairbidManager AddAds(bool accept = true)
    {
        _ads = new RecordingAdPlugin
        {
            Show = _ =>
            {
                if (accept) AdShows++;
                return accept;
            },
        };
        Rig.Runtime.Services.Set<IRewardedAdPlugin>(_ads);
        FairbidPiece.AddFairbidManager();
        Rig.Host.Step();
        var ads = FairbidManager.Instance!;
        ads.SetUserId(User.UserId);
        return ads;
    }

    /// <summary>A message from the ad plug-in, delivered as the next frame runs.</summary>
    public void AdMessage(string method, string? text)
    {
        var listener = _ads?.Listener ?? throw new InvalidOperationException("AddAds first: no ad manager listens yet.");
        var answer = typeof(IRewardedAdListener).GetMethod(method) ?? throw new ArgumentException($"The ad network sends no '{method}'.", nameof(method));
        answer.Invoke(listener, [text]);
        Rig.Host.Step();
    }

    /// <summary>Opens the home scene and waits until the widget has settled on an offer (or on none).</summary>
    public MegaOfferManager OpenHome(Func<MegaOfferManager, bool>? settled = null)
    {
        Rig.Host.LoadScene("StartScene");
        Rig.Host.Step();
        var widget = EngineObject.FindObjectOfType<MegaOfferManager>()!;
        settled ??= w => w.CurrentOfferId.Length > 0;
        Assert.True(Rig.RunUntil(() => settled(widget)), string.Join("\n", Messages));
        return widget;
    }

    public MegaOfferRewardUI OpenRewardScreen()
    {
        Rig.Host.LoadScene("MegaOffer");
        Rig.Host.Step();
        return EngineObject.FindObjectOfType<MegaOfferRewardUI>()!;
    }

    /// <summary>Presses a control as a frame would: on the main thread, where the continuations come back.</summary>
    public void Press(Action press) => Account.CurrencySyncTests.OnMainThread(Rig, () =>
    {
        press();
        return 0;
    });

    public static bool Active(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    public static string? ToastShown() =>
        ToastManager_Loading.Instance is { toastPanel.ActiveSelf: true } t ? t.toastText!.Value : null;

    public void Dispose()
    {
        Rig.Dispose();
        try { Directory.Delete(Apps, recursive: true); }
        catch (IOException) { }
    }
}
