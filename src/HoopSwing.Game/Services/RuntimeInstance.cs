using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Services;

/// <summary>
/// The static instance of an app-wide component, kept per running game rather than in a plain static field:
/// tests run several games side by side (one per thread), and a game that has ended leaves its objects behind
/// without destroying them, so a plain static would let one game's manager veto the next game's.
/// </summary>
[SuppressMessage("Design", "CA1000", Justification = "One registry per component type is the point of the type parameter")]
public static class RuntimeInstance<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The registered instance while it is alive; null before there is one and after it was destroyed.</summary>
    public static T? Live
    {
        get
        {
            if (!GameRuntime.HasCurrent) return null;
            var value = GameRuntime.Current.Services.TryGet<Slot>()?.Value;
            return EngineObject.Alive(value) ? value : null;
        }
    }

    /// <summary>
    /// The first live component of its kind in this run keeps the place; a later copy destroys its whole object
    /// and gets false, and must then do nothing more. With <paramref name="keepAcrossLoads"/> the winner's object
    /// survives scene loads.
    /// </summary>
    public static bool Claim(T self, bool keepAcrossLoads)
    {
        if (Live is { } live && !ReferenceEquals(live, self))
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        Set(self);
        if (keepAcrossLoads) EngineObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    private static void Set(T value)
    {
        var services = GameRuntime.Current.Services;
        var slot = services.TryGet<Slot>();
        if (slot is null)
        {
            slot = new Slot();
            services.Set(slot);
        }
        slot.Value = value;
    }
}
