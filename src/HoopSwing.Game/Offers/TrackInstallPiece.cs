using HoopSwing.Engine;

namespace HoopSwing.Game.Offers;

/// <summary>The install tracker's initialiser, for the first scene; a second one (the first scene loaded again) removes itself.</summary>
public static class TrackInstallPiece
{
    public const string ObjectName = "TrackInstallInitializer";

    public static GameObject AddTrackInstallInitializer()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<TrackInstallInitializer>();
        return go;
    }
}
