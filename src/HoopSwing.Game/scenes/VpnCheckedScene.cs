using HoopSwing.Engine;
using HoopSwing.Game.Scenes.Pieces;

namespace HoopSwing.Game.Scenes;

/// <summary>
/// Shown instead of the game while a VPN is on. Nothing here can be pressed: the VPN guard leaves this scene by
/// itself once the VPN is off.
/// </summary>
public static class VpnCheckedScene
{
    public const string Name = "VpnChecked";

    public const string Title = "VPN detected";
    public const string Message = "HoopSwing can't be played\nwhile a VPN is on.\nTurn off your VPN to continue.";
    public const string Hint = "The game continues by itself once the VPN is off.";

    public static void Build(SceneContext ctx)
    {
        ctx.Camera.Background = new Color(0.07f, 0.08f, 0.16f);
        var canvas = GuardArt.Canvas("VpnCanvas", 100);
        var backdrop = GuardArt.Stretch(canvas, "Backdrop").gameObject.AddComponent<Image>();
        backdrop.Color = new Color(0.07f, 0.08f, 0.16f);
        GuardArt.Image(canvas, "Shield", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(0, 430), Color.White, GuardArt.Shield());
        GuardArt.Text(canvas, "Title", Title, 96, new Vector2(1000, 140), new Vector2(0, 110), Color.White);
        GuardArt.Text(canvas, "Message", Message, 52, new Vector2(960, 260), new Vector2(0, -120), new Color(0.85f, 0.88f, 1f));
        GuardArt.Text(canvas, "Hint", Hint, 40, new Vector2(900, 120), new Vector2(0, -330), new Color(0.6f, 0.65f, 0.85f));
    }
}
