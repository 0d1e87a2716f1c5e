/*
 * Checks that a prefab with ReuseInstances set keeps a destroyed copy and hands it out again in
 * the state of a new one. Counter tallies the lifecycle callbacks a copy receives, and the tests
 * compare those tallies, the template's FreeCount and object identity around Destroy and Step
 * calls. Destruction takes effect at the end of a frame, so a step must run between destroying a
 * copy and expecting it back. The last two tests compare a reusing template with a plain one,
 * across a scene load and in the random numbers drawn.
 */
namespace HoopSwing.Engine.Tests;

/// <summary>A template that reuses its copies: a destroyed copy comes back, switched on and started again, where asked.</summary>
public sealed class PrefabReuseTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { Seed = 3 });

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Awakes, Starts, Enables, Disables, Reuses, Destroys;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnReuse() => Reuses++;
        protected internal override void OnDestroy() => Destroys++;
        /// <summary>
        /// Empty on purpose: the test only asks whether the delayed call is still pending, and
        /// Invoke finds the method by this name.
        /// </summary>
        public void Later() { }
    }

    private static Prefab Template(bool reuse) => new("Fx", go => go.AddComponent<Counter>()) { ReuseInstances = reuse };

    [Fact]
    public void A_destroyed_copy_is_handed_out_again_where_asked_and_starts_again()
    {
        var template = Template(reuse: true);
        var parent = new GameObject("Ball");
        var first = EngineObject.Instantiate(template, new Vector3(1, 2, 0), 0f);
        first.Transform.SetParent(parent.Transform, worldPositionStays: true);
        var counter = first.GetComponent<Counter>()!;
        // Five seconds is far longer than the few frames run here, so the call is still waiting
        // when the copy is destroyed and has to be cancelled by that.
        counter.Invoke(nameof(Counter.Later), 5f);
        _host.Step();
        EngineObject.Destroy(first);
        Assert.Equal(1, parent.Transform.ChildCount); // as a destroy: gone at the end of the frame, not before
        _host.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf);
        Assert.False(counter.IsInvoking());
        Assert.Equal(1, template.FreeCount);

        var again = EngineObject.Instantiate(template, new Vector3(4, 5, 0), 30f);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 5, 0), again.Transform.Position);
        Assert.Equal(30f, again.Transform.Rotation, 3);
        _host.Step();
        // One Awake and no OnDestroy show it is the same living object. Start and OnEnable ran
        // once per hand-out, so twice; OnDisable ran once when it was put away and OnReuse once
        // when it came back.
        Assert.Equal((1, 2, 2, 1, 1, 0), (counter.Awakes, counter.Starts, counter.Enables, counter.Disables, counter.Reuses, counter.Destroys));
        Assert.Equal(0, template.FreeCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_load_destroys_kept_copies_and_the_template_builds_anew(bool reuse)
    {
        var template = Template(reuse);
        var first = EngineObject.Instantiate(template);
        _host.Step();
        EngineObject.Destroy(first);
        _host.Step();
        // With reuse the copy is only switched off and stays alive; without it the copy is gone
        // after this step. The scene load below must end both cases the same way.
        Assert.Equal(reuse, first.IsAlive);
        _host.Runtime.Scenes.Add("other", _ => { });
        _host.LoadScene("other");
        Assert.False(first.IsAlive);
        var next = EngineObject.Instantiate(template);
        Assert.NotSame(first, next);
        Assert.True(next.IsAlive);
    }

    [Fact]
    public void A_reused_emitter_starts_empty_and_draws_the_games_random_numbers_as_a_new_one_does()
    {
        static (int Next, int Count) Run(bool reuse)
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = 11 });
            var template = new Prefab("Trail", go => go.AddComponent<ParticleEmitter>().EmissionRate = 120f) { ReuseInstances = reuse };
            int count = 0;
            for (int i = 0; i < 3; i++)
            {
                var fx = EngineObject.Instantiate(template);
                host.Step(5);
                // Switched off before the destroy so that the Emitting check below fails if a
                // reused copy keeps its old setting.
                fx.GetComponent<ParticleEmitter>()!.Emitting = false;
                EngineObject.Destroy(fx);
                host.Step();
                var again = EngineObject.Instantiate(template);
                count = again.GetComponent<ParticleEmitter>()!.ParticleCount;
                Assert.True(again.GetComponent<ParticleEmitter>()!.Emitting);
                EngineObject.Destroy(again);
                host.Step();
            }
            // The next number drawn depends on how many were drawn before it from the same seed,
            // so equal results mean both runs used up the same amount of randomness over three
            // rounds.
            return (host.Runtime.Random.Next(), count);
        }
        Assert.Equal(Run(reuse: false), Run(reuse: true));
    }
}
