using HoopSwing.Engine;

namespace HoopSwing.Game.Ads;

/// <summary>The rewarded-ad manager's scene object, for the first scene.</summary>
public static class FairbidPiece
{
    public const string ObjectName = "FairbidManager";

    /// <summary>Adds the manager; a second one (the first scene loaded again) removes itself.</summary>
    public static GameObject AddFairbidManager()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<FairbidManager>();
        return go;
    }
}
