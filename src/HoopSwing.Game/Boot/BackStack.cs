using HoopSwing.Engine;

namespace HoopSwing.Game.Boot;

/// <summary>
/// The panels and popups that the back key may close, newest on top. A panel joins when it opens and leaves when
/// it closes; the back key closes the top one and only acts on the screen when none is open, so Escape never
/// asks to quit from behind an open panel. Kept per running game, like the app-wide components.
/// </summary>
public static class BackStack
{
    private sealed class Entries
    {
        public readonly List<(Component Owner, Action Close)> List = new();
    }

    /// <summary>Puts <paramref name="owner"/>'s panel on top; opening it again only moves it there.</summary>
    public static void Opened(Component owner, Action close)
    {
        var list = Current().List;
        list.RemoveAll(e => ReferenceEquals(e.Owner, owner));
        list.Add((owner, close));
    }

    public static void Closed(Component owner) =>
        Current().List.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    /// <summary>How many panels the back key would close in turn.</summary>
    public static int Count
    {
        get
        {
            var list = Current().List;
            list.RemoveAll(e => !EngineObject.Alive(e.Owner));
            return list.Count;
        }
    }

    /// <summary>Closes the top-most open panel; false when none is open (the back key then acts on the screen).</summary>
    public static bool CloseTopMost()
    {
        var list = Current().List;
        // A panel whose scene was unloaded went with it and has nothing left to close.
        list.RemoveAll(e => !EngineObject.Alive(e.Owner));
        if (list.Count == 0) return false;
        var (_, close) = list[^1];
        list.RemoveAt(list.Count - 1);
        close();
        return true;
    }

    private static Entries Current()
    {
        var services = GameRuntime.Current.Services;
        var entries = services.TryGet<Entries>();
        if (entries is null)
        {
            entries = new Entries();
            services.Set(entries);
        }
        return entries;
    }
}
