using HoopSwing.Engine;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Dev;

/// <summary>
/// Developer scene: the update popup as a player sees it, over the sandbox, without waiting for an outdated build.
/// Its buttons do nothing here.
/// </summary>
public static class UpdatePopupPreviewScene
{
    public static void Build(SceneContext ctx)
    {
        SandboxScene.Build(ctx);
        var (dimmer, popup, _, _) = UpdatePiece.BuildPopup(null);
        dimmer.SetActive(true);
        popup.SetActive(true);
    }
}
