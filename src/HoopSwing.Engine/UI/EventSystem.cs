namespace HoopSwing.Engine;

/// <summary>Static access to the running game's UI pointer state.</summary>
public static class EventSystem
{
    /// <summary>
    /// True when the pointer is over a widget that catches it: a raycast-target graphic, drawn now, on a canvas
    /// with a <see cref="GraphicRaycaster"/>. Game input checks it so that a tap on a button does not also act on
    /// the world behind it.
    /// </summary>
    public static bool IsPointerOverUI() => GameRuntime.Current.Ui.IsPointerOverUI();

    public static bool IsPointerOverUI(Vector2 screenPosition) => GameRuntime.Current.Ui.IsPointerOver(screenPosition);
}
