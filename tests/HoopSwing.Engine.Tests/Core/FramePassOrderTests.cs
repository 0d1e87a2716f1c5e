/*
 * Tests which per-frame calls run when a component changes another, or itself, in the middle of a
 * pass. Build sets up a small scene of PassProbe components that write each call to one shared
 * journal, and lets it settle. A test case then arms one probe with an action for one pass, steps
 * a frame so that the action fires, and compares the journal with the expected text. After
 * clearing the journal it steps once more, to check what the change leaves behind.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

/// <summary>A behaviour with all three every-frame calls, which writes "F:name", "U:name" and "L:name" as they run.</summary>
internal sealed class PassProbe : Behaviour
{
    /// <summary>
    /// While this is null the probe runs but leaves no trace.
    /// </summary>
    public List<string>? Journal;
    /// <summary>Runs once, inside this probe's call of that pass ("F", "U" or "L") on the frame the test arms.</summary>
    public (string Pass, Action Act)? Armed;

    /// <summary>
    /// Shared by the three passes. The call is written down before the action runs, so a probe that
    /// disables itself in Update still shows its "U" for that frame but no "L".
    /// </summary>
    private void Run(string pass)
    {
        Journal?.Add($"{pass}:{Name}");
        if (Armed is { } a && a.Pass == pass)
        {
            // Cleared before the action, because the action may arm this same probe again. When c
            // disables a in "F", it arms c for "U"; clearing afterwards would wipe that out, and a
            // would stay disabled.
            Armed = null;
            a.Act();
        }
    }

    protected internal override void FixedUpdate() => Run("F");
    protected internal override void Update() => Run("U");
    protected internal override void LateUpdate() => Run("L");
    /// <summary>
    /// Start only writes its line and never fires the armed action.
    /// </summary>
    protected internal override void Start() => Journal?.Add($"S:{Name}");
}

/// <summary>
/// What one component does to another in the middle of an every-frame pass, and which calls then run in that
/// frame and the next: a change is seen by the components the pass has not reached yet, never by those behind it.
/// </summary>
public class FramePassOrderTests
{
    /// <summary>
    /// What a test needs to act on the scene and read the result. The test disposes Host; the
    /// indexer finds a probe by its object's name and throws for a name that Build did not add.
    /// </summary>
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required List<string> Journal;
        public required Dictionary<string, PassProbe> Probes;
        public required GameObject Holder;
        public PassProbe this[string name] => Probes[name];
    }

    /// <summary>
    /// a, b, c and d in creation order; c and d sit under "holder", and d is ordered first of all. "off" was
    /// disabled after it started, "idle" lives under an inactive object: neither runs until something turns it on.
    /// </summary>
    private static Scene Build()
    {
        // The probe in "other" is given no journal, so once that scene has replaced "main" the
        // next frame reads as empty text.
        var reg = new SceneRegistry().Add("main", _ => { }).Add("other", _ => new GameObject("o").AddComponent<PassProbe>());
        // One fixed step a frame, so each frame reads F, U, L.
        var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Seed = 3 }, frameTime: 0.02f);
        host.LoadScene("main");
        var journal = new List<string>();
        var probes = new Dictionary<string, PassProbe>();
        var holder = new GameObject("holder");
        var idleParent = new GameObject("idleParent");
        // Creates a named object with a probe, optionally under a parent, and registers it. Probes
        // with the same order run in creation order, so the order of the calls below is the order
        // the expected texts rely on.
        PassProbe Add(string name, Transform? parent = null)
        {
            var go = new GameObject(name);
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
            var p = go.AddComponent<PassProbe>();
            p.Journal = journal;
            probes[name] = p;
            return p;
        }
        Add("a");
        Add("b");
        Add("c", holder.Transform);
        Add("off");
        Add("idle", idleParent.Transform);
        // Deactivated before the first step, so "idle" has not started when a test begins. That is
        // why activating it later gives "S:idle" in the next frame and no call in the current one.
        idleParent.SetActive(false);
        host.Step(2);
        // Disabled only after two steps, so "off" has already started. When a test enables it
        // during Update, it can therefore join that same pass.
        probes["off"].Enabled = false;
        host.Step();
        // Drops the Start lines and the warm-up frames, so that the journal begins with the frame
        // under test.
        journal.Clear();
        return new Scene { Host = host, Journal = journal, Probes = probes, Holder = holder };
    }

    /// <summary>
    /// Each row names the change, the pass and probe that make it, and the calls expected in that
    /// frame and the next. For "a disables b" at "U:a", b has already had its "F", then loses "U"
    /// and "L", because both come after the change. For "c disables a" at "U:c", a has had its "U"
    /// and loses only "L". Destroying an object or loading a scene differs from disabling: the
    /// current frame runs to its end and the effect shows in the next.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // what happens                         where           this frame                                      next frame
        { "nothing",                            "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c" },
        { "a disables b",                       "U:a",          "F:a F:b F:c U:a U:c L:a L:c",                  "F:a F:c U:a U:c L:a L:c" },
        { "a disables itself",                  "U:a",          "F:a F:b F:c U:a U:b U:c L:b L:c",              "F:b F:c U:b U:c L:b L:c" },
        { "c disables a",                       "U:c",          "F:a F:b F:c U:a U:b U:c L:b L:c",              "F:b F:c U:b U:c L:b L:c" },
        { "b disables b again and enables it",  "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c" },
        { "a enables off",                      "U:a",          "F:a F:b F:c U:a U:b U:c U:off L:a L:b L:c L:off", "F:a F:b F:c F:off U:a U:b U:c U:off L:a L:b L:c L:off" },
        { "c enables off",                      "U:c",          "F:a F:b F:c U:a U:b U:c U:off L:a L:b L:c L:off", "F:a F:b F:c F:off U:a U:b U:c U:off L:a L:b L:c L:off" },
        { "a deactivates the holder",           "U:a",          "F:a F:b F:c U:a U:b L:a L:b",                  "F:a F:b U:a U:b L:a L:b" },
        { "a moves c under the inactive parent","U:a",          "F:a F:b F:c U:a U:b L:a L:b",                  "F:a F:b U:a U:b L:a L:b" },
        { "a activates idle's parent",          "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:b F:c S:idle U:a U:b U:c U:idle L:a L:b L:c L:idle" },
        { "a destroys b",                       "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:c U:a U:c L:a L:c" },
        { "a adds d, ordered first",            "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:b F:c S:d U:d U:a U:b U:c L:d L:a L:b L:c" },
        { "a loads another scene",              "U:a",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "" },
        { "b disables c in fixed update",       "F:b",          "F:a F:b U:a U:b L:a L:b",                      "F:a F:b U:a U:b L:a L:b" },
        { "c disables b in late update",        "L:c",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:c U:a U:c L:a L:c" },
        { "c disables a, then enables it after",  "F:c",          "F:a F:b F:c U:b U:c L:a L:b L:c",              "F:a F:b F:c U:a U:b U:c L:a L:b L:c" },
        { "b disables a, then a is enabled by c","U:b",         "F:a F:b F:c U:a U:b U:c L:a L:b L:c",          "F:a F:b F:c U:a U:b U:c L:a L:b L:c" },
    };

    /// <summary>
    /// Runs one row of the table. The text in "what" picks the action, and "where" alone decides
    /// who performs it and when: "U:a" arms probe a for its Update. A new row therefore needs a
    /// matching arm in the switch, or the test throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_made_during_a_pass_is_seen_by_the_components_after_it(string what, string where, string thisFrame, string nextFrame)
    {
        var s = Build();
        using var host = s.Host;
        var parts = where.Split(':');
        var actor = s[parts[1]];
        Action act = what switch
        {
            "nothing" => static () => Nop(),
            "a disables b" => () => s["b"].Enabled = false,
            "a disables itself" => () => s["a"].Enabled = false,
            "c disables a" => () => s["a"].Enabled = false,
            "b disables b again and enables it" => () => Toggle(s["b"]),
            "a enables off" or "c enables off" => () => s["off"].Enabled = true,
            "a deactivates the holder" => () => s.Holder.SetActive(false),
            "a moves c under the inactive parent" => () => s["c"].Transform.SetParent(s["idle"].Transform.Parent, worldPositionStays: false),
            "a activates idle's parent" => () => s["idle"].Transform.Parent!.GameObject.SetActive(true),
            "a destroys b" => () => EngineObject.Destroy(s["b"].GameObject),
            "a adds d, ordered first" => () => new GameObject("d").AddComponent<EarlyPassProbe>().Journal = s.Journal,
            "a loads another scene" => () => SceneManager.LoadScene("other"),
            "b disables c in fixed update" => () => s["c"].Enabled = false,
            "c disables b in late update" => () => s["b"].Enabled = false,
            "b disables a, then a is enabled by c" => () => DisableUntilLater(s["a"], s["c"]),
            "c disables a, then enables it after" => () => DisableUntilLater(s["a"], s["c"]),
            _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
        };
        actor.Armed = (parts[0], act);

        static void Nop() { }
        static void Toggle(PassProbe p)
        {
            p.Enabled = false;
            p.Enabled = true;
        }
        // Disables p now and lets "later" enable it again in its Update. In the case at "F:c", p
        // is a, whose turn in Update comes before c's: it misses "U" in that frame but gets "L".
        // In the case at "U:b", a has already had its "U", so it misses nothing.
        static void DisableUntilLater(PassProbe p, PassProbe later)
        {
            p.Enabled = false;
            later.Armed = ("U", () => p.Enabled = true);
        }

        // The armed action fires inside this step; the second step below runs with nothing armed
        // and shows the lasting effect.
        host.Step();
        Assert.Equal(thisFrame, string.Join(' ', s.Journal));
        s.Journal.Clear();
        host.Step();
        Assert.Equal(nextFrame, string.Join(' ', s.Journal));
    }
}

/// <summary>
/// The negative order puts this probe ahead of those without the attribute, even though it is
/// created last.
/// </summary>
[UpdateOrder(-1)]
internal sealed class EarlyPassProbe : Behaviour
{
    public List<string>? Journal;
    protected internal override void FixedUpdate() => Journal?.Add($"F:{Name}");
    protected internal override void Update() => Journal?.Add($"U:{Name}");
    protected internal override void LateUpdate() => Journal?.Add($"L:{Name}");
    protected internal override void Start() => Journal?.Add($"S:{Name}");
}
