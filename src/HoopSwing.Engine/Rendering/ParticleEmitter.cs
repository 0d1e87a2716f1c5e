namespace HoopSwing.Engine;

/// <summary>
/// A small CPU particle system: particles are born at the object's position (in world space, so a moving emitter
/// leaves a trail), drift with their velocity and gravity, and fade and shrink over their life.
/// </summary>
public class ParticleEmitter : Renderer
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _burstTimer;
    private System.Random _rng = new(1);
    private bool _emittingAtWake = true;

    public Sprite? Sprite { get; set; }
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Particles emitted at once at start (and every <see cref="BurstInterval"/> if positive).</summary>
    public int Burst { get; set; }
    public float BurstInterval { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public float LifetimeJitter { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 1f;
    public float SpreadDegrees { get; set; } = 360f;
    public float DirectionDegrees { get; set; } = 90f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public Vector2 Gravity { get; set; }
    public int MaxParticles { get; set; } = 256;
    public bool Emitting { get; set; } = true;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        _rng = new System.Random(GameRuntime.Current.Random.Next());
        _emittingAtWake = Emitting;
    }

    /// <remarks>
    /// Draws from the game's random numbers as a new emitter's Awake does, so a game that reuses its effects
    /// draws the same numbers as one that builds them; its own particles then differ from a new emitter's only in
    /// the order of their jitter, which is drawn from the generator it already has.
    /// </remarks>
    protected internal override void OnReuse()
    {
        _ = GameRuntime.Current.Random.Next();
        _count = 0;
        _emitDebt = 0f;
        _burstTimer = 0f;
        Emitting = _emittingAtWake;
    }

    protected internal override void Start()
    {
        for (int i = 0; i < Burst; i++) Emit();
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!Emitting) return;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(); }
        if (BurstInterval > 0f)
        {
            _burstTimer += dt;
            if (_burstTimer >= BurstInterval)
            {
                _burstTimer -= BurstInterval;
                for (int i = 0; i < Burst; i++) Emit();
            }
        }
    }

    public void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        float angle = (DirectionDegrees + ((float)_rng.NextDouble() - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
        var pos = Transform.Position;
        _particles[_count++] = new Particle
        {
            Position = new Vector2(pos.X, pos.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed * (0.5f + (float)_rng.NextDouble()),
            Life = Math.Max(0.05f, Lifetime + ((float)_rng.NextDouble() - 0.5f) * 2f * LifetimeJitter),
            Size = StartSize,
            Rotation = (float)_rng.NextDouble() * 360f,
        };
    }

    /// <summary>Size and colour of a particle at its age, for the host's drawing.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        return (StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }
}
