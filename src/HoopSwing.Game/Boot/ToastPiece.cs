using HoopSwing.Engine;
using HoopSwing.Game.Boot;

namespace HoopSwing.Game.Scenes.Pieces;

/// <summary>The toast overlay of a scene; the manager builds its own canvas.</summary>
public static class ToastPiece
{
    public static ToastManager_Loading AddToastManager() =>
        new GameObject("ToastManager_Loading").AddComponent<ToastManager_Loading>();
}
