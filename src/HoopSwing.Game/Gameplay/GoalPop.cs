using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The goal animation: every time the animator's "goal" is set (whichever way it flips), the banner pops in,
/// overshoots, settles and fades, and the score label gives a small bounce.
/// </summary>
public sealed class GoalPop : Behaviour
{
    public const float Duration = 1.1f;

    public Animator? Animator;
    public Text? Banner;
    public Transform? Bounce;

    private float _age = Duration;
    private Color _bannerColor = Color.White;

    protected override void Start()
    {
        if (Banner is not null) _bannerColor = Banner.Color;
        if (Animator is not null) Animator.BoolSet += OnSet;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (Animator is not null) Animator.BoolSet -= OnSet;
    }

    private void OnSet(string name, bool value)
    {
        if (name == "goal") _age = 0f;
    }

    /// <summary>Whether the banner is showing now.</summary>
    public bool Playing => _age < Duration;

    protected override void Update()
    {
        if (_age >= Duration) return;
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp(_age / Duration, 0f, 1f);
        if (Banner is not null)
        {
            // Back-out pop over the first quarter, hold, then fade while drifting up.
            float pop = t < 0.25f ? EaseOutBack(t / 0.25f) : 1f;
            float fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            Banner.Transform.LocalScale = new Vector3(0.4f + 0.6f * pop, 0.4f + 0.6f * pop, 1f);
            Banner.Color = _bannerColor with { A = _bannerColor.A * Math.Clamp(fade, 0f, 1f) * (t >= 1f ? 0f : 1f) };
        }
        if (Bounce is not null)
        {
            float b = t < 0.3f ? MathF.Sin(t / 0.3f * MathF.PI) * 0.25f : 0f;
            Bounce.LocalScale = new Vector3(1f + b, 1f + b, 1f);
        }
    }

    private static float EaseOutBack(float x)
    {
        const float C1 = 1.70158f, C3 = C1 + 1f;
        return 1f + C3 * MathF.Pow(x - 1f, 3) + C1 * MathF.Pow(x - 1f, 2);
    }
}
