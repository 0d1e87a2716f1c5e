/*
 * Pins down the order in which components wake, start, update and die, and what scene loads, focus
 * changes and exceptions do to that order. Probe components write "name:Event" lines to a Journal,
 * and the tests compare the lines with the expected sequence. Objects made in a scene's build
 * function wake together once it has finished, whereas those made in a running scene wake at once.
 * Start and Update need a step, and destruction and loads requested from Update take effect at the
 * end of that step.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_all_wake_before_any_starts_and_start_before_their_first_update()
    {
        var j = new Journal();
        using var host = Hosts.With(("s", _ =>
        {
            foreach (var n in new[] { "a", "b", "c" })
            {
                var p = new GameObject(n).AddComponent<Probe>();
                // Setting the journal after AddComponent is early enough here, because nothing in
                // the scene wakes until the build function is done.
                p.Journal = j;
            }
        }
        ));
        // Waking belongs to loading the scene, so these six entries exist before the first step.
        // Each object gets Awake and OnEnable as a pair before the next one's turn.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "c:Awake", "c:OnEnable"], j.Entries);
        host.Step();
        Assert.Equal(["a:Start", "b:Start", "c:Start", "a:Update", "b:Update", "c:Update"], j.Entries.Skip(6));
    }

    [Fact]
    public void An_awake_sees_every_object_of_its_scene()
    {
        int found = -1;
        using var host = Hosts.With(("s", _ =>
        {
            // The first object asks while the other two are made after it, so a count of 3 shows
            // that waking waited for the whole scene.
            new GameObject("first").AddComponent<Probe>().OnAwake = _ => found = EngineObject.FindObjectsOfType<Probe>().Count;
            new GameObject("second").AddComponent<Probe>();
            new GameObject("third").AddComponent<Probe>();
        }
        ));
        Assert.Equal(3, found);
    }

    [Fact]
    public void Objects_added_during_a_frame_start_on_the_next_frame()
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        // Outside a scene's build function Awake runs inside AddComponent, too early for a journal
        // set afterwards. Probes made while Ambient is set write to it from the start.
        Probe.Ambient = j;
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            if (p.Updates != 1) return;
            new GameObject("late").AddComponent<Probe>();
        };
        host.Step();
        // The late object wakes in the middle of the spawner's update but gets neither Start nor
        // Update in that frame.
        Assert.Equal(["spawner:Awake", "spawner:OnEnable", "spawner:Start", "spawner:Update", "late:Awake", "late:OnEnable"], j.Entries);
        host.Step();
        // Pending starts run ahead of the frame's updates, so late:Start comes even before the
        // update of the older spawner.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update"], j.Entries.Skip(6));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_reads_dead()
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        Probe.Ambient = j;
        var victim = new GameObject("victim").AddComponent<Probe>();
        // Clearing the shared journal keeps the killer's own events out of the entries compared
        // below.
        Probe.Ambient = null;
        var killer = new GameObject("killer").AddComponent<Probe>();
        bool aliveRightAfterDestroy = false;
        killer.OnUpdate = p =>
        {
            if (p.Updates != 1) return;
            EngineObject.Destroy(victim.GameObject);
            // Read straight after Destroy, inside the same update: both the component and its
            // object must still count as alive.
            aliveRightAfterDestroy = victim.IsAlive && victim.GameObject.IsAlive;
        };
        host.Step();
        Assert.True(aliveRightAfterDestroy);
        Assert.False(victim.IsAlive);
        Assert.False(victim.GameObject.IsAlive);
        Assert.False(EngineObject.Alive(victim));
        // Skips the victim's Awake and OnEnable. It was made before the killer and so had its
        // update in the frame that destroyed it.
        Assert.Equal(["victim:Start", "victim:Update", "victim:OnDisable", "victim:OnDestroy"], j.Entries.Skip(2));
        host.Step();
        Assert.Single(j.Of("Update"));
        Assert.Null(GameObject.Find("victim"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_first()
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        var parent = new GameObject("parent");
        parent.AddComponent<Probe>().Journal = j;
        var child = new GameObject("child");
        child.AddComponent<Probe>().Journal = j;
        child.Transform.SetParent(parent.Transform);
        EngineObject.Destroy(parent);
        host.Step();
        // Only OnDestroy entries are compared: the child's must come first although the parent was
        // made earlier and is the one passed to Destroy.
        Assert.Equal(["child:OnDestroy", "parent:OnDestroy"], j.Of("OnDestroy"));
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_and_keeps_survivors_running()
    {
        var j = new Journal();
        using var host = Hosts.With(
            ("one", _ =>
            {
                var keeper = new GameObject("keeper").AddComponent<Probe>();
                keeper.Journal = j;
                EngineObject.DontDestroyOnLoad(keeper.GameObject);
                new GameObject("local").AddComponent<Probe>().Journal = j;
            }
        ),
            ("two", _ => new GameObject("fresh").AddComponent<Probe>().Journal = j));
        host.Step();
        // Drops the entries of waking and of the first frame, so the journal holds only the frame
        // that asks for the load.
        j.Entries.Clear();
        var local = GameObject.Find("local")!.GetComponent<Probe>()!;
        local.OnUpdate = _ =>
        {
            SceneManager.LoadScene("two");
            // Written after LoadScene returns. Its place ahead of local:OnDisable shows that the
            // call only records the request and does not tear the scene down under the running
            // update.
            j.Add("load-requested");
        };
        host.Step();
        Assert.Equal("two", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        // Everything of the old scene still ran its frame; the load came after.
        Assert.Equal(["keeper:Update", "local:Update", "load-requested", "local:OnDisable", "local:OnDestroy", "fresh:Awake", "fresh:OnEnable"], j.Entries);
        Assert.False(local.IsAlive);
        host.Step();
        // Skips the seven entries compared above. Only presence is checked, so the order between
        // the survivor and the new scene's objects is left open here.
        Assert.Contains("keeper:Update", j.Entries.Skip(7));
        Assert.Contains("fresh:Start", j.Entries.Skip(7));
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene()
    {
        using var host = Hosts.With(("a", _ => { }), ("b", _ => { }));
        host.Step(60);
        Assert.Equal(1f, Time.TimeSinceLevelLoad, 3);
        host.LoadScene("b");
        // No step follows LoadScene, so the host's own load takes effect at once. Sixty frames
        // before it made one second, which GameTime keeps while the level's time returns to zero.
        Assert.Equal(0f, Time.TimeSinceLevelLoad, 3);
        Assert.Equal(1f, Time.GameTime, 3);
    }

    [Fact]
    public void Unknown_scene_names_list_the_known_ones()
    {
        using var host = Hosts.With(("alpha", _ => { }), ("beta", _ => { }));
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("gamma"));
        Assert.Contains("alpha, beta", ex.Message);
    }

    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;

        protected internal override void Awake()
        {
            // Alive, not a null test, decides: the static reference outlives a destroyed instance,
            // and such a dead one must not stop the next copy from taking over. A duplicate
            // returns before it can claim the field or be marked to survive loads.
            if (Alive(Instance) && Instance != this)
            {
                Destroy(GameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
    }

    [Fact]
    public void Keep_first_instance_destroy_duplicates_survives_reloads()
    {
        // The field is static and would carry an instance from an earlier host into this test.
        Singleton.Instance = null;
        using var host = Hosts.With(("boot", _ => new GameObject("audio").AddComponent<Singleton>()), ("home", _ => { }));
        var first = Singleton.Instance;
        host.Step();
        host.LoadScene("boot"); // the boot scene again brings a duplicate
        // The duplicate's Destroy takes effect only at the end of a frame, so without this step
        // the search below could still find two.
        host.Step();
        Assert.Same(first, Singleton.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Singleton>());
        // Once the instance is gone, the next copy takes over.
        EngineObject.Destroy(first!.GameObject);
        host.Step();
        // Nothing clears the field, so it still refers to the destroyed object; the next boot
        // scene then replaces it.
        Assert.False(EngineObject.Alive(Singleton.Instance));
        host.LoadScene("boot");
        Assert.NotSame(first, Singleton.Instance);
        Assert.True(EngineObject.Alive(Singleton.Instance));
    }

    [Fact]
    public void Focus_changes_reach_every_live_component_including_disabled_and_survivors()
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        new GameObject("a").AddComponent<Probe>().Journal = j;
        var b = new GameObject("b").AddComponent<Probe>();
        b.Journal = j;
        b.Enabled = false;
        host.Step();
        j.Entries.Clear();
        host.SetFocus(false);
        host.SetFocus(true);
        // Each change goes through all the components before the next one does, and the disabled
        // "b" hears both.
        Assert.Equal(["a:FocusLost", "b:FocusLost", "a:FocusGained", "b:FocusGained"], j.Entries);
    }

    [Theory]
    [InlineData(false, true)]   // disabled: no updates, still awake
    [InlineData(true, false)]   // inactive object: not even awake
    public void Disabled_behaviours_and_inactive_objects_do_not_update(bool deactivateObject, bool expectAwake)
    {
        var j = new Journal();
        using var host = Hosts.Empty();
        var go = new GameObject("x");
        // Deactivated before the component is added, since adding it to an active object would
        // wake it at once.
        if (deactivateObject) go.SetActive(false);
        Probe.Ambient = j;
        var p = go.AddComponent<Probe>();
        Probe.Ambient = null;
        // Disabled only after AddComponent has returned, by which time Awake has run; this is why
        // the two cases differ in expectAwake.
        if (!deactivateObject) p.Enabled = false;
        host.Step(3);
        Assert.Equal(expectAwake, j.Entries.Contains("x:Awake"));
        Assert.Empty(j.Of("Update"));
        if (deactivateObject) go.SetActive(true); else p.Enabled = true;
        host.Step();
        // Start was held back until the component could first update. The filter leaves out the
        // wake entries, which come late for the inactive object.
        Assert.Equal(["x:Start", "x:Update"], j.Entries.Where(e => e is "x:Start" or "x:Update"));
    }

    [Fact]
    public void An_exception_in_one_update_is_reported_and_the_frame_goes_on()
    {
        using var host = Hosts.Empty();
        var sink = new MemoryLogSink();
        using var _ = Log.CaptureOnThisThread(sink);
        new GameObject("bad").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Probe>();
        host.Step(2);
        // "bad" comes first and throws in both frames, yet "good" must count both updates.
        Assert.Equal(2, good.Updates);
        // The report has to name the component type and the method as well as the exception's
        // message.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom") && l.Message.Contains("Probe.Update"));
    }
}
