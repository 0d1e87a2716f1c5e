using BenchmarkDotNet.Attributes;
using HoopSwing.Engine;

namespace HoopSwing.Bench;

/// <summary>
/// A frame of a scene where few components have an every-frame call among many that have none (the usual mix of
/// widgets, colliders and a handful of behaviours): the cost should follow the few.
/// </summary>
[MemoryDiagnoser]
public class UpdatePassBenchmark
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Inert;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = UpdatePassRig.Create(updaters: 20, inert: Inert);
    }

    [Benchmark(Description = "frame: 20 updaters among many inert components")]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

public static class UpdatePassRig
{
    public static HeadlessHost Create(int updaters, int inert)
    {
        var reg = new SceneRegistry().Add("mix", _ =>
        {
            for (int i = 0; i < updaters; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
            for (int i = 0; i < inert; i++) new GameObject("inert" + i).AddComponent<InertPart>();
        });
        var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Seed = 1 });
        host.LoadScene("mix");
        host.Step(10);
        return host;
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += 1f;
    }

    private sealed class InertPart : Component;
}
