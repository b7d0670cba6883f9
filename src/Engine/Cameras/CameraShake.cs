using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Shakes the drawn view of the camera on its object from a "trauma" value between 0 and 1 that decays
/// linearly. The shake grows with trauma squared, so small knocks stay subtle and big ones read; it follows
/// smooth noise rather than a new offset each frame, and never exceeds <see cref="MaxAngle"/> and
/// <see cref="MaxOffset"/>. Only <see cref="Camera.ViewOffset"/> and <see cref="Camera.ViewAngles"/> are written.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest turn about each axis at full trauma, degrees.</summary>
    [Authored] public float MaxAngle = 2f;

    /// <summary>Largest sideways and vertical displacement at full trauma, metres.</summary>
    [Authored] public float MaxOffset = 0.12f;

    /// <summary>Trauma lost per second.</summary>
    [Authored] public float Decay = 1.6f;

    /// <summary>Speed of the noise, cycles per second.</summary>
    [Authored] public float Frequency = 12f;

    private Camera? _camera;
    private float _trauma;
    private float _time;

    public float Trauma => _trauma;

    /// <summary>Strength of the shake now, 0 to 1: trauma squared.</summary>
    public float Amount => _trauma * _trauma;

    protected override void Awake() => _camera = GetComponent<Camera>();

    /// <summary>Adds trauma (capped at 1); a negative amount is ignored.</summary>
    public void AddTrauma(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        _trauma = MathF.Min(1f, _trauma + amount);
    }

    /// <summary>Stops the shake at once.</summary>
    public void Clear()
    {
        _trauma = 0f;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        // Real time: a shake started just before a pause does not hang in the air.
        float dt = Time.UnscaledDeltaTime;
        _time += dt;
        _trauma = MathF.Max(0f, _trauma - Decay * dt);
        Apply(Amount);
    }

    protected override void OnDisable() => Apply(0f);

    private void Apply(float amount)
    {
        if (_camera == null) return;
        if (amount <= 0f)
        {
            _camera.ViewOffset = Vector3.Zero;
            _camera.ViewAngles = Vector3.Zero;
            return;
        }
        float t = _time * Frequency;
        float a = Math.Clamp(amount, 0f, 1f);
        _camera.ViewAngles = new Vector3(Noise(t, 1) * MaxAngle, Noise(t, 2) * MaxAngle, Noise(t, 3) * MaxAngle) * a;
        _camera.ViewOffset = new Vector3(Noise(t, 4) * MaxOffset, Noise(t, 5) * MaxOffset, 0f) * a;
    }

    /// <summary>Smooth value noise in -1..1 along t: hashed lattice values joined by a smoothstep. No random source.</summary>
    public static float Noise(float t, int channel)
    {
        float f = MathF.Floor(t);
        int i = (int)f;
        float u = t - f;
        u = u * u * (3f - 2f * u);
        return Lattice(i, channel) + (Lattice(i + 1, channel) - Lattice(i, channel)) * u;
    }

    private static float Lattice(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
