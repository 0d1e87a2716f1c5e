using HoopSwing.Engine;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Desktop.Diagnostics;

/// <summary>
/// Tells when the home screen shows a signed-in player: the home scene is the active one and its account line,
/// which it builds only for a signed-in user, holds text. The first frame of the home scene alone is not it: a
/// session still being settled shows the scene without the line.
/// </summary>
public static class HomeScreenSignal
{
    /// <summary>The home scene's line "Signed in as …".</summary>
    public const string AccountLine = HoopSwing.Game.Scenes.StartScene.AccountLine;

    public static bool ShowsSignedIn(GameRuntime runtime)
    {
        if (runtime.ActiveScene.Name != SceneNames.StartScene) return false;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Name == AccountLine && go.IsAlive && go.ActiveInHierarchy && go.GetComponent<HoopSwing.Engine.Text>() is { Value.Length: > 0 })
                return true;
        }
        return false;
    }
}
