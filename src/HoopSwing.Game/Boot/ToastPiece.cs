using HoopSwing.Engine;

namespace HoopSwing.Game.Boot;

/// <summary>The toast overlay of a scene; the manager builds its own canvas.</summary>
public static class ToastPiece
{
    public static ToastManager_Loading AddToastManager() =>
        new GameObject("ToastManager_Loading").AddComponent<ToastManager_Loading>();
}
