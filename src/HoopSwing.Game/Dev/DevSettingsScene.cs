using System.Collections;
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Dev;

/// <summary>
/// Developer scene for the device services: the sound owner with its music, the settings gear and panel (opened
/// on the first frames, so a screenshot shows it), the toast overlay with a sample toast, and a button that
/// shows another toast. Escape here does nothing, as on every screen the back key does not serve.
/// </summary>
public static class DevSettingsScene
{

    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);

        AudioPiece.AddAudioManager();
        BackButtonPiece.AddBackButtonHandler();
        ToastPiece.AddToastManager();
        var settings = SettingsPanelPiece.AddSettingsPanel();
        new GameObject("DevSettingsDemo").AddComponent<DevSettingsDemo>().Settings = settings;
    }
}

/// <summary>Opens the panel and shows a toast once the scene has started, and offers a button for more toasts.</summary>
public sealed class DevSettingsDemo : Behaviour
{
    public SettingsPanelController? Settings;
    private int _count;

    protected override void Start()
    {
        var canvasGo = UiBuild.Canvas("DevCanvas", 10);
        var go = new GameObject("ShowToastButton");
        go.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        var face = go.AddComponent<Image>();
        face.Color = new Color(0.95f, 0.45f, 0.15f);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.3f);
        rt.SizeDelta = new Vector2(420, 120);
        var button = go.AddComponent<Button>();
        var labelGo = new GameObject("Label");
        labelGo.Transform.SetParent(go.Transform, worldPositionStays: false);
        var label = labelGo.AddComponent<Text>();
        label.Value = "Show a toast";
        label.FontSize = 48;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        labelGo.GetComponent<RectTransform>()!.SizeDelta = new Vector2(420, 120);
        button.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayTap();
            ToastManager_Loading.Instance?.ShowToast($"Toast number {++_count}", 3f);
        });
        StartCoroutine(OpenSoon());
    }

    private IEnumerator OpenSoon()
    {
        // The panel hides itself on its first frame; open it after that.
        yield return null;
        yield return null;
        Settings?.OpenPanel();
        ToastManager_Loading.Instance?.ShowToast(BackButtonHandler.ExitPrompt, 30f);
    }
}
