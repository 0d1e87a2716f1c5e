/*
 * Times one frame of a canvas full of still images on which a single badge moves. Setup has
 * UiLayoutRig build the scene and run it past its first frames, and each measured frame then steps
 * the host and draws the UI onto a counting surface. The Slide behaviour changes the badge's
 * position on every update, so there is always one layout change to handle while the panels and
 * cells stay put.
 */
using BenchmarkDotNet.Attributes;
using HoopSwing.Engine;

namespace HoopSwing.Bench;

/// <summary>
/// A large canvas (rows of panels holding images) where one small widget slides every frame, the way a sliding
/// banner or a pulsing badge does: the frame's UI cost should follow what moved, not the size of the canvas.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    private HeadlessHost _host = null!;
    private CountingSurface _surface = null!;

    [Params(400)]
    public int Widgets;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = UiLayoutRig.Create(Widgets);
        _surface = new CountingSurface(540, 960);
    }

    [Benchmark(Description = "UI frame: one moving widget on a large canvas (update + draw)")]
    public void Frame() => UiLayoutRig.FrameAndDraw(_host, _surface);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

public static class UiLayoutRig
{
    public static HeadlessHost Create(int widgets)
    {
        var reg = new SceneRegistry().Add("ui", _ =>
        {
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<Canvas>();
            var scaler = canvasGo.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(540, 960);
            canvasGo.AddComponent<GraphicRaycaster>();
            const int PerPanel = 20;
            // One panel per started group of 20: 400 widgets make 20 full panels, and 45 make
            // three, the last with 5 cells.
            for (int p = 0; p * PerPanel < widgets; p++)
            {
                // Spreads the panels evenly from top to bottom: with 20 of them the anchors run
                // from 0.975 down to 0.025. The cast to float keeps a partly filled last panel in
                // the division.
                var panel = Rect("Panel" + p, canvasGo, new Vector2(0.5f, 1f - (p + 0.5f) / (widgets / (float)PerPanel)),
                    new Vector2(500, 40), Vector2.Zero);
                panel.GameObject.AddComponent<Image>();
                for (int i = 0; i < PerPanel && p * PerPanel + i < widgets; i++)
                {
                    var cell = Rect("Cell" + i, panel.GameObject, new Vector2((i + 0.5f) / PerPanel, 0.5f), new Vector2(20, 20), Vector2.Zero);
                    cell.GameObject.AddComponent<Image>();
                }
            }
            // A direct child of the canvas, so its movement changes no panel or cell.
            var badge = Rect("Badge", canvasGo, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);
            badge.GameObject.AddComponent<Image>();
            badge.GameObject.AddComponent<Slide>();
        });
        var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Seed = 1, ScreenWidth = 540, ScreenHeight = 960 });
        host.LoadScene("ui");
        var surface = new CountingSurface(540, 960);
        // Run before measuring, so that first-frame work such as starting objects and the first
        // full layout stays out of the figures.
        for (int i = 0; i < 10; i++) FrameAndDraw(host, surface);
        return host;
    }

    public static void FrameAndDraw(HeadlessHost host, IDrawSurface surface)
    {
        host.Step();
        host.Runtime.Ui.Draw(surface);
    }

    private static RectTransform Rect(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors at one point the rectangle does not stretch with its parent, so
        // SizeDelta is its actual size and the position is an offset from that point.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private sealed class Slide : Behaviour
    {
        private RectTransform? _rect;
        private float _t;

        protected internal override void Awake() => _rect = GetComponent<RectTransform>();

        protected internal override void Update()
        {
            _t += Time.DeltaTime;
            // Swings 200 units to either side of the canvas centre, one round in about 6.3 s, so
            // the badge stays within the 540-wide canvas.
            _rect!.AnchoredPosition = new Vector2(MathF.Sin(_t) * 200f, 0f);
        }
    }
}
