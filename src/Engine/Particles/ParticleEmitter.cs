using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// A simple particle effect: bursts and a steady rate over a cycle of <see cref="Duration"/> seconds (repeated
/// while <see cref="Looping"/>), each particle leaving the object's position along its up axis within a cone,
/// with a start colour, size, speed and lifetime, pulled by gravity times <see cref="GravityModifier"/>, fading
/// and resizing over its life. Particles live in world space in one preallocated array (no allocation per
/// particle), so dozens of emitters are cheap. The renderer draws <see cref="Active"/> emitters through
/// <see cref="Particles"/>. Settings that are negative or not finite count as zero.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IParticleSource
{
    private static readonly List<ParticleEmitter> Registry = new();
    private static readonly Action TickAll = Tick;

    [Authored] public bool PlayOnAwake = true;
    [Authored] public bool Looping = true;
    [Authored] public float Duration = 1f;
    [Authored] public float StartLifetime = 1f;
    [Authored] public float StartSpeed = 2f;
    [Authored] public float StartSize = 0.2f;
    [Authored] public Color StartColor = Color.White;
    [Authored] public float GravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    [Authored] public float RateOverTime = 10f;
    [Authored] public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
    [Authored] public int MaxParticles = 500;
    /// <summary>Particles start anywhere within this radius of the object's position.</summary>
    [Authored] public float ShapeRadius;
    /// <summary>Half-angle in degrees of the cone of start directions around the object's up axis (180 = every way).</summary>
    [Authored] public float SpreadAngle = 25f;
    /// <summary>Alpha goes to zero over a particle's life.</summary>
    [Authored] public bool FadeOut = true;
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    [Authored] public float EndSizeFactor = 1f;
    [Authored] public bool UseUnscaledTime;
    /// <summary>Seed of the emitter's own random numbers (0: taken from the object); the game's random source is not used.</summary>
    [Authored] public int Seed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _rateCarry;
    private int _nextBurst;
    private ParticleBurst[] _sortedBursts = Array.Empty<ParticleBurst>();
    private bool _playing, _emitting;
    private uint _rng;

    /// <summary>Enabled emitters on active objects, for the renderer.</summary>
    public static IReadOnlyList<ParticleEmitter> Active => Registry;

    /// <summary>The live particles; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    bool IParticleSource.IsVisible => IsActiveAndEnabled && _count > 0;

    void IParticleSource.GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref readonly var p = ref _particles[index];
        position = p.Position;
        size = p.Size;
        color = p.Color;
    }

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle has ended and its particles died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => _playing || _count > 0;

    /// <summary>Starts a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        _sortedBursts = (Bursts ?? Array.Empty<ParticleBurst>()).OrderBy(b => b.Time).ToArray();
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : InstanceId * 2654435761u) | 1u;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"ParticleEmitter: {Name}: cannot emit a negative number of particles");
        float life = Positive(StartLifetime);
        if (count == 0 || life <= 0f) return;
        int capacity = Math.Max(0, MaxParticles);
        if (_particles.Length != capacity) Array.Resize(ref _particles, capacity);
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : InstanceId * 2654435761u) | 1u;
        var t = Transform;
        var origin = t.Position;
        var rotation = t.WorldRotation;
        float radius = Positive(ShapeRadius), speed = Positive(StartSpeed), size = Positive(StartSize);
        float cosSpread = MathF.Cos(Math.Clamp(Positive(SpreadAngle), 0f, 180f) * Mathx.Deg2Rad);
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            // A direction in the cone around +Y: cos(theta) uniform between cos(spread) and 1.
            float cosTheta = 1f - Next() * (1f - cosSpread);
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = Next() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi)), rotation);
            var offset = radius > 0f ? InsideUnitSphere() * radius : Vector3.Zero;
            ref var p = ref _particles[_count++];
            p.Position = origin + offset;
            p.Velocity = dir * speed;
            p.Age = 0f;
            p.Lifetime = life;
            p.StartColor = p.Color = StartColor;
            p.StartSize = p.Size = size;
        }
    }

    /// <summary>False in a run without a window that nothing inspects: the effects stand still there.</summary>
    internal static bool Simulated { get; set; } = true;

    [EngineReset]
    private static void ResetStatics()
    {
        Registry.Clear();
        Simulated = true;
    }

    protected override void OnEnable()
    {
        EngineLoop.AddSystem(FrameStage.Animation, TickAll, 1000);
        if (!Registry.Contains(this)) Registry.Add(this);
        ParticleRendering.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Registry.Remove(this);
        ParticleRendering.Unregister(this);
        Stop(clear: true);
    }

    private static void Tick()
    {
        if (!Simulated) return;
        for (int i = 0; i < Registry.Count; i++)
        {
            var e = Registry[i];
            float dt = e.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            e.Advance(dt);
        }
    }

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds (the frame loop does this every frame).</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        var gravity = Physics.Gravity * (float.IsFinite(GravityModifier) ? GravityModifier : 0f);
        float endSize = Positive(EndSizeFactor);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Color = FadeOut ? p.StartColor.WithAlpha(p.StartColor.A * (1f - k)) : p.StartColor;
            p.Size = p.StartSize * (1f + (endSize - 1f) * k);
            i++;
        }

        if (_emitting)
        {
            float duration = Positive(Duration);
            _time += dt;
            _rateCarry += Positive(RateOverTime) * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            if (n > 0) Emit(n);
            EmitDueBursts();
            if (_time >= duration)
            {
                if (Looping && duration > 0f)
                {
                    _time %= duration;
                    _nextBurst = 0;
                    EmitDueBursts();
                }
                else _emitting = false;
            }
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitDueBursts()
    {
        while (_nextBurst < _sortedBursts.Length && _sortedBursts[_nextBurst].Time <= _time)
        {
            int c = _sortedBursts[_nextBurst++].Count;
            if (c > 0) Emit(c);
        }
    }

    private static float Positive(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    private float Next()
    {
        // xorshift32: cheap and independent of the game's random source.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
