/*
 * Checks how keyboard keys and gamepad buttons turn into game keys, by sample pairs and by sweeps
 * over whole sets. Input without a game key gives Key.None, which the sweeps treat as unmapped.
 */
using HoopSwing.Desktop.Input;
using HoopSwing.Engine;
using Microsoft.Xna.Framework.Input;

namespace HoopSwing.Desktop.Tests;

public class KeyMappingTests
{
    /// <summary>
    /// Several keyboard keys may share one game key, as NumPad7 gives D7 like the digit row would,
    /// while F5 and CapsLock give None.
    /// </summary>
    [Theory]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Space, Key.Space)]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Q, Key.Q)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.D9, Key.D9)]
    [InlineData(Keys.NumPad7, Key.D7)]
    [InlineData(Keys.Left, Key.Left)]
    [InlineData(Keys.Down, Key.Down)]
    [InlineData(Keys.F11, Key.F11)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.RightControl, Key.RightControl)]
    [InlineData(Keys.F5, Key.None)]
    [InlineData(Keys.CapsLock, Key.None)]
    public void Keyboard_keys_map_to_game_keys(Keys key, Key expected) => Assert.Equal(expected, KeyMapping.FromKeys(key));

    [Fact]
    public void Every_game_key_can_be_typed_on_a_keyboard()
    {
        // Maps each keyboard key forward and gathers the results, so a game key added without a
        // keyboard key turns up in the missing list and is named by the failure.
        var reachable = Enum.GetValues<Keys>().Select(KeyMapping.FromKeys).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Buttons.Back, Key.Escape)]
    [InlineData(Buttons.B, Key.Escape)]
    [InlineData(Buttons.Start, Key.Enter)]
    [InlineData(Buttons.A, Key.Enter)]
    [InlineData(Buttons.DPadUp, Key.Up)]
    [InlineData(Buttons.LeftTrigger, Key.None)]
    public void Gamepad_buttons_drive_back_and_confirm(Buttons button, Key expected) =>
        Assert.Equal(expected, KeyMapping.FromButton(button));

    /// <summary>
    /// A button listed for polling but unknown to FromButton would be read and then do nothing.
    /// </summary>
    [Fact]
    public void Every_polled_button_is_mapped() =>
        Assert.DoesNotContain(KeyMapping.MappedButtons, b => KeyMapping.FromButton(b) == Key.None);
}
