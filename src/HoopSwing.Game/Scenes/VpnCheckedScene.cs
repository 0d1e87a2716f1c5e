using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Scenes;

/// <summary>
/// Shown instead of the game while a VPN is on. Nothing here can be pressed: the VPN guard leaves this scene by
/// itself once the VPN is off.
/// </summary>
public static class VpnCheckedScene
{
    /// <summary>Above the update popup, which survives scene loads: a VPN blocks the game before an update does.</summary>
    public const int SortingOrder = 950;

    public const string Title = "VPN detected";
    public const string Message = "HoopSwing can't be played\nwhile a VPN is on.\nTurn off your VPN to continue.";
    public const string Hint = "The game continues by itself once the VPN is off.";

    public static void Build(SceneContext ctx)
    {
        ctx.Camera.Background = new Color(0.07f, 0.08f, 0.16f);
        var canvas = UiBuild.Canvas("VpnCanvas", SortingOrder);
        var backdrop = UiBuild.Stretch(canvas, "Backdrop").GameObject.AddComponent<Image>();
        backdrop.Color = new Color(0.07f, 0.08f, 0.16f);
        UiBuild.Image(canvas, "Shield", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(0, 430), Color.White, GuardArt.Shield());
        UiBuild.Text(canvas, "Title", Title, 96, UiBuild.Centre, new Vector2(1000, 140), new Vector2(0, 110), Color.White);
        UiBuild.Text(canvas, "Message", Message, 52, UiBuild.Centre, new Vector2(960, 260), new Vector2(0, -120), new Color(0.85f, 0.88f, 1f));
        UiBuild.Text(canvas, "Hint", Hint, 40, UiBuild.Centre, new Vector2(900, 120), new Vector2(0, -330), new Color(0.6f, 0.65f, 0.85f));
    }
}
