using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

/// <summary>Records lifecycle calls into a shared journal, as "name:Call".</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = new();
    public void Add(string e) => Entries.Add(e);
    public IEnumerable<string> Of(string call) => Entries.Where(e => e.EndsWith(":" + call));
}

internal class Probe : Behaviour
{
    /// <summary>Journal picked up by probes created on this thread, so that even Awake is recorded.</summary>
    [ThreadStatic] public static Journal? Ambient;

    public Journal? Journal = Ambient;
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;
    public int Updates;

    private void Note(string call) => Journal?.Add($"{Name}:{call}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "FocusGained" : "FocusLost");
}

internal static class Hosts
{
    /// <summary>A host whose registry holds the given scenes; the first one is loaded.</summary>
    public static HeadlessHost With(params (string Name, Action<SceneContext> Build)[] scenes)
    {
        Probe.Ambient = null;
        var reg = new SceneRegistry();
        foreach (var (n, b) in scenes) reg.Add(n, b);
        var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Seed = 7 });
        if (scenes.Length > 0) host.LoadScene(scenes[0].Name);
        return host;
    }

    public static HeadlessHost Empty() => With(("empty", _ => { }));
}
