using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Boot;

/// <summary>
/// Short messages in a dark strip near the bottom of the screen, above everything else. The manager builds its
/// own overlay when it is created, so a scene only has to hold the component. It belongs to its scene: the next
/// scene's manager takes over as <see cref="Instance"/> once this one is gone.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The name the game's design uses")]
public sealed class ToastManager_Loading : Behaviour
{
    public const string LogTag = "[ToastManager_Loading] ";

    /// <summary>The live manager of the current scene, or null.</summary>
    public static ToastManager_Loading? Instance => RuntimeInstance<ToastManager_Loading>.Live;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Canvas? toastCanvas;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? toastPanel;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? toastText;

    protected override void Awake()
    {
        if (!RuntimeInstance<ToastManager_Loading>.Claim(this, keepAcrossLoads: false)) return;
        CreateToastUI();
    }

    protected override void OnDestroy()
    {
        // The overlay is a top-level object of its own; without its manager nobody could ever hide it again.
        if (Alive(toastCanvas)) Destroy(toastCanvas!.GameObject);
    }

    private void CreateToastUI()
    {
        var canvasGo = new GameObject("ToastCanvas_Loading");
        toastCanvas = canvasGo.AddComponent<Canvas>();
        toastCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        toastCanvas.SortingOrder = 999;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = 0f;
        canvasGo.AddComponent<GraphicRaycaster>();

        toastPanel = new GameObject("ToastPanel");
        toastPanel.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        var image = toastPanel.AddComponent<Image>();
        image.Sprite = null;
        image.Color = new Color(0f, 0f, 0f, 0.6f);
        var panelRect = toastPanel.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = new Vector2(0.5f, 0.1f);
        panelRect.AnchorMax = new Vector2(0.5f, 0.1f);
        panelRect.Pivot = new Vector2(0.5f, 0.5f);
        panelRect.SizeDelta = new Vector2(400, 80);
        panelRect.AnchoredPosition = Vector2.Zero;

        var textGo = new GameObject("ToastText");
        textGo.Transform.SetParent(toastPanel.Transform, worldPositionStays: false);
        toastText = textGo.AddComponent<Text>();
        toastText.Alignment = TextAnchor.MiddleCenter;
        toastText.FontSize = 28;
        toastText.Color = new Color(1f, 1f, 1f, 1f);
        // A message a little too long for one line breaks in the middle, not before its last word.
        toastText.BalanceLines = true;
        var textRect = textGo.GetComponent<RectTransform>()!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.OffsetMin = Vector2.Zero;
        textRect.OffsetMax = Vector2.Zero;

        toastPanel.SetActive(false);
    }

    /// <summary>Shows the message at once, replacing any toast on screen, and hides it after <paramref name="duration"/> seconds.</summary>
    public void ShowToast(string message, float duration)
    {
        // A manager whose scene is gone cannot run the hide either, so it counts as having no overlay.
        if (!IsAlive || !Alive(toastPanel) || !Alive(toastText))
        {
            Log.Warning(LogTag + "Toast UI is not initialized.");
            return;
        }
        StopAllCoroutines();
        toastText!.Value = message;
        toastPanel!.SetActive(true);
        StartCoroutine(HideToastAfterDelay(duration));
    }

    /// <summary>Cancels a pending hide and hides the strip at once.</summary>
    public void HideToast()
    {
        if (!IsAlive || !Alive(toastPanel)) return;
        StopAllCoroutines();
        toastPanel!.SetActive(false);
    }

    private IEnumerator HideToastAfterDelay(float duration)
    {
        yield return new WaitForSeconds(duration);
        if (Alive(toastPanel)) toastPanel!.SetActive(false);
    }
}
