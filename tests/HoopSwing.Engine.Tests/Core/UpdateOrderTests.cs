/*
 * Checks the order in which components get Start and Update, and which components the every-frame
 * passes visit. Probes of different update orders write their calls into a journal, and the tests
 * compare the names found there. A probe takes its journal from Probe.Ambient when it is
 * constructed, so that field must be set before the probe is made.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

[UpdateOrder(-5)]
internal class EarlyProbe : Probe;

/// <summary>
/// Carries no order of its own; the test rows expect it to run as early as its base class.
/// </summary>
internal sealed class EarlyChildProbe : EarlyProbe;

[UpdateOrder(5)]
internal sealed class LateProbe : Probe;

/// <summary>Has no every-frame call of its own, like most widgets and colliders.</summary>
internal sealed class Quiet : Component
{
    protected internal override void Awake() { }
}

public class UpdateOrderTests
{
    /// <summary>
    /// Takes "kind:name", for example "late:a". An unknown kind gives a plain probe, and text
    /// without a colon fails on the missing second part.
    /// </summary>
    private static Probe Make(string kindAndName)
    {
        var parts = kindAndName.Split(':');
        var go = new GameObject(parts[1]);
        return parts[0] switch
        {
            "early" => go.AddComponent<EarlyProbe>(),
            "earlyChild" => go.AddComponent<EarlyChildProbe>(),
            "late" => go.AddComponent<LateProbe>(),
            _ => go.AddComponent<Probe>(),
        };
    }

    public static TheoryData<string[], string[]> Orders => new()
    {
        // created (kind:name)                                                    runs (Start and Update alike)
        { ["probe:a", "probe:b", "probe:c"],                                       ["a", "b", "c"] },
        { ["late:a", "probe:b", "early:c"],                                        ["c", "b", "a"] },
        { ["early:a", "probe:b", "early:c", "late:d", "probe:e"],                  ["a", "c", "b", "e", "d"] },
        { ["probe:a", "earlyChild:b"],                                             ["b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Start_and_update_run_by_order_then_creation(string[] created, string[] expected)
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        // Set only after Hosts.Empty, which clears the ambient journal; the other way round the
        // probes would record nothing.
        Probe.Ambient = j;
        foreach (var c in created) Make(c);
        Probe.Ambient = null;
        host.Step(2);
        string[] Names(string call) => j.Of(call).Select(e => e.Split(':')[0]).ToArray();
        Assert.Equal(expected, Names("Start"));
        // Two frames give each probe two updates, and the whole list must finish before it starts
        // again.
        Assert.Equal(expected.Concat(expected), Names("Update"));
    }

    [Fact]
    public void Components_added_or_destroyed_during_an_update_keep_the_order_of_the_rest()
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        Probe.Ambient = j;
        var spawner = Make("probe:spawner");
        var doomed = Make("probe:doomed");
        Make("late:last");
        spawner.OnUpdate = p =>
        {
            // Updates is raised before OnUpdate runs, so 1 means the first frame and the spawning
            // happens once.
            if (p.Updates != 1) return;
            Make("early:newcomer");
            Make("probe:tail");
            EngineObject.Destroy(doomed.GameObject);
        };
        host.Step();
        // The two new probes wait for the next frame, even the early one. The doomed probe still
        // gets its update, since the destroy comes at the end of the frame.
        Assert.Equal(["spawner", "doomed", "last"], j.Of("Update").Select(e => e.Split(':')[0]));
        j.Entries.Clear();
        host.Step();
        Assert.Equal(["newcomer", "spawner", "tail", "last"], j.Of("Update").Select(e => e.Split(':')[0]));
    }

    [Fact]
    public void The_every_frame_passes_walk_only_components_that_have_the_call()
    {
        using var host = Hosts.Empty();
        var probe = new GameObject("probe").AddComponent<Probe>();
        for (int i = 0; i < 50; i++) new GameObject("quiet" + i).AddComponent<Quiet>();
        new GameObject("body").AddComponent<Rigidbody2D>();
        host.Step();
        // Only the probe adds to the counts; the fifty Quiet components and the body add nothing.
        Assert.Equal((0, 1, 0), host.Runtime.FrameCallCounts);
        EngineObject.Destroy(probe.GameObject);
        host.Step();
        Assert.Equal((0, 0, 0), host.Runtime.FrameCallCounts);
    }
}
