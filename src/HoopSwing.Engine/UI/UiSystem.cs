namespace HoopSwing.Engine;

/// <summary>The UI of a runtime: canvases and the pointer pass (filled in by the UI module).</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    internal void ProcessInput() { }
}
