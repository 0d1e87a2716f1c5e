using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Game.Tests.Ads;

/// <summary>
/// "Ad is Loading..." is the only sign a player gets between pressing for an ad and the ad: every place that asks
/// for one must have a toast strip to show it in.
/// </summary>
public class AdToastTests
{
    private const string AdsFirst = "ads-first";

    /// <summary>What was on screen each time an ad was asked for, by the scene and button that asked.</summary>
    private sealed record Request(string Scene, string Button, bool ToastShown, string ToastText);

    private sealed class Sweep : IDisposable
    {
        private readonly IDisposable _capture;
        public readonly List<Request> Requests = new();
        public readonly MemoryLogSink Lines = new();
        public string Scene = "";
        public string Button = "";

        public Sweep()
        {
            _capture = Log.CaptureOnThisThread(Lines);
            var scenes = GameScenes.CreateRegistry();
            // The ad manager lives across scenes, as it does once the boot scene has made it.
            scenes.Add(AdsFirst, _ => FairbidPiece.AddFairbidManager());
            Host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 3 });
            Host.Runtime.MakeCurrent();
            // The plug-in answers yes and never shows anything, so the screen that asked stays as it was asked from;
            // what the player sees is read at the moment of the request.
            Host.Runtime.Services.Set<IRewardedAdPlugin>(new RecordingAdPlugin
            {
                Show = _ =>
                {
                    var toast = ToastManager_Loading.Instance;
                    bool shown = toast?.toastPanel is { } panel && EngineObject.Alive(panel) && panel.ActiveInHierarchy
                                 && toast.toastText!.IsDrawn;
                    Requests.Add(new Request(Scene, Button, shown, toast?.toastText?.Value ?? ""));
                    return true;
                },
            });
            Host.LoadScene(AdsFirst);
            Host.Step(2);
            FairbidManager.Instance!.SetUserId("player-1");
        }

        public HeadlessHost Host { get; }

        public void Load(string scene)
        {
            Scene = scene;
            Button = "";
            Host.LoadScene(scene);
            Host.Step(3);
        }

        public void Press(Button button)
        {
            Button = button.GameObject.Name;
            Host.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            // Down in one frame, up in the next: the click is heard on the second.
            Host.Step(2);
        }

        public void Dispose()
        {
            Host.Dispose();
            _capture.Dispose();
        }
    }

    private static List<string> DrawnButtons() =>
        EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.IsInteractable() && b.TargetGraphic is { IsDrawn: true })
            .Select(b => b.GameObject.Name)
            .Distinct()
            .ToList();

    [Fact]
    public void Every_button_of_every_scene_that_asks_for_an_ad_shows_the_loading_toast()
    {
        using var sweep = new Sweep();
        foreach (var scene in GameScenes.CreateRegistry().Names)
        {
            sweep.Load(scene);
            foreach (var name in DrawnButtons())
            {
                // Each button on a fresh copy of its screen, as the player finds it.
                sweep.Load(scene);
                if (EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == name) is { } button
                    && button.TargetGraphic is { IsDrawn: true })
                    sweep.Press(button);
            }
        }

        // The in-game claim shows only once the balls are out.
        sweep.Load(SceneNames.Game);
        EngineObject.FindObjectOfType<GameOverManager>()!.TriggerGameOver();
        sweep.Host.Step();
        sweep.Press(GameObject.Find("ClaimButton")!.GetComponent<Button>()!);

        var askers = sweep.Requests.Select(r => (r.Scene, r.Button)).ToHashSet();
        Assert.Superset(new HashSet<(string, string)>
        {
            (SceneNames.GameOver, "ContinueButton"),
            (SceneNames.GameOver, "HomeButton"),
            (SceneNames.MegaOffer, "WatchAdButton"),
            (SceneNames.Game, "ClaimButton"),
        }, askers);
        Assert.All(sweep.Requests, r =>
        {
            Assert.True(r.ToastShown, $"{r.Scene}/{r.Button} asked for an ad with no toast on screen");
            Assert.Equal(FairbidManager.LoadingToast, r.ToastText);
        });
    }
}
