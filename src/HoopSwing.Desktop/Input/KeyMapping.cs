using HoopSwing.Engine;
using Keys = Microsoft.Xna.Framework.Input.Keys;
using Buttons = Microsoft.Xna.Framework.Input.Buttons;

namespace HoopSwing.Desktop.Input;

/// <summary>MonoGame's keys and gamepad buttons as the game's keys.</summary>
public static class KeyMapping
{
    public static Key FromKeys(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => Key.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (key - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => Key.D0 + (key - Keys.NumPad0),
        Keys.Escape => Key.Escape,
        Keys.Enter => Key.Enter,
        Keys.Tab => Key.Tab,
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Space => Key.Space,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.F11 => Key.F11,
        Keys.F12 => Key.F12,
        Keys.LeftShift => Key.LeftShift,
        Keys.RightShift => Key.RightShift,
        Keys.LeftControl => Key.LeftControl,
        Keys.RightControl => Key.RightControl,
        _ => Key.None,
    };

    /// <summary>
    /// A pad drives the menus: Back and B are the back key, Start and A confirm, the d-pad moves.
    /// The pointer stays with the mouse: aiming is a tap anywhere, which a pad has no place for.
    /// </summary>
    public static Key FromButton(Buttons button) => button switch
    {
        Buttons.Back or Buttons.B => Key.Escape,
        Buttons.Start or Buttons.A => Key.Enter,
        Buttons.DPadLeft => Key.Left,
        Buttons.DPadRight => Key.Right,
        Buttons.DPadUp => Key.Up,
        Buttons.DPadDown => Key.Down,
        _ => Key.None,
    };

    /// <summary>Buttons <see cref="FromButton"/> knows, for polling.</summary>
    public static readonly Buttons[] MappedButtons =
    [
        Buttons.Back, Buttons.B, Buttons.Start, Buttons.A,
        Buttons.DPadLeft, Buttons.DPadRight, Buttons.DPadUp, Buttons.DPadDown,
    ];
}
