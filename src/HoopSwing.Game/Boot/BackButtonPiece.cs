using HoopSwing.Engine;

namespace HoopSwing.Game.Boot;

/// <summary>The back key's handler, for the first scene: it keeps itself across loads and acts by the active scene's name.</summary>
public static class BackButtonPiece
{
    public static BackButtonHandler AddBackButtonHandler() =>
        new GameObject("BackButtonHandler").AddComponent<BackButtonHandler>();
}
