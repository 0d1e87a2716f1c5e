using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// What counts as the fire button: the primary pointer (left button or first touch) going down anywhere but over
/// a widget, or Space, or Enter, which is also a gamepad's A button.
/// </summary>
public static class ShotInput
{
    public static bool FiredThisFrame()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) return true;
        return Input.PointerDown && !EventSystem.IsPointerOverUI();
    }
}
