using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Account;

/// <summary>
/// For scripted runs with a sign-in address set: presses the sign-in button once, as soon as it can be pressed,
/// so a run without a player still signs in. Without the setting it does nothing, and when the bot plays it leaves
/// the button to the bot, which taps it as a player does.
/// </summary>
public sealed class ScriptedSignIn : Behaviour
{
    public Button? Button;
    private bool _pressed;

    protected override void Update()
    {
        if (_pressed || Button is null || string.IsNullOrWhiteSpace(GameServices.Settings.SignInAs)) return;
        if (GameServices.Settings.Autoplay != AutoplayMode.Off) return;
        if (!Button.IsInteractable()) return;
        _pressed = true;
        Log.Info($"Signing in as {GameServices.Settings.SignInAs} for a scripted run.");
        Button.OnClick.Invoke();
    }
}
