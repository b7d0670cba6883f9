using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The few engine facilities the content components reach through one place: particle bursts and the haptic tick.
/// The particle hooks default to the object's particle emitter, or its interface burst; tests may replace them.
/// The haptic hook is filled by the scene; unset, it does nothing.
/// </summary>
public static class ContentHooks
{
    /// <summary>Plays (true) or stops (false) the particle effect on an object; the flag asks for looping.</summary>
    public static Action<SceneObject, bool, bool>? Particles;

    public static Action<SceneObject, Color>? ParticleColor;

    /// <summary>The medium-impact haptic preset; silent while the player has switched haptics off.</summary>
    public static Action? HapticMedium;

    public static void Play(SceneObject? fx, bool loop = false)
    {
        if (fx == null) return;
        if (!fx.ActiveSelf) fx.SetActive(true);
        if (Particles is not null)
        {
            Particles(fx, true, loop);
            return;
        }
        if (fx.GetComponent<ParticleEmitter>() is { } e)
        {
            e.Looping = loop;
            e.Play();
        }
        else if (fx.GetComponent<UiBurst>() is { } burst) burst.Play(loop);
    }

    public static void Stop(SceneObject? fx)
    {
        if (fx == null) return;
        if (Particles is not null)
        {
            Particles(fx, false, false);
            return;
        }
        if (fx.GetComponent<ParticleEmitter>() is { } e)
        {
            e.Looping = false;
            e.Stop();
        }
        else if (fx.GetComponent<UiBurst>() is { } burst) burst.Stop();
    }

    public static void Color(SceneObject? fx, Color color)
    {
        if (fx == null) return;
        if (ParticleColor is not null)
        {
            ParticleColor(fx, color);
            return;
        }
        if (fx.GetComponent<ParticleEmitter>() is { } e) e.StartColor = color;
        else if (fx.GetComponent<UiBurst>() is { } burst) burst.Color = color;
    }

    /// <summary>A burst effect: still until played, then a puff of short-lived sparks.</summary>
    public static ParticleEmitter Burst(SceneObject o, Color color, int count, float speed = 3f)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = 0.3f;
        e.RateOverTime = 0f;
        e.Bursts = new[] { new ParticleBurst(0f, count) };
        e.StartLifetime = 0.6f;
        e.StartSpeed = speed;
        e.StartSize = 0.12f;
        e.StartColor = color;
        e.GravityModifier = 0.6f;
        e.SpreadAngle = 60f;
        e.EndSizeFactor = 0.3f;
        return e;
    }

    /// <summary>A glow that keeps rising from an object.</summary>
    public static ParticleEmitter Glow(SceneObject o, Color color, float radius)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = true;
        e.Looping = true;
        e.RateOverTime = 14f;
        e.StartLifetime = 0.9f;
        e.StartSpeed = 0.8f;
        e.StartSize = 0.15f;
        e.StartColor = color;
        e.ShapeRadius = radius;
        e.SpreadAngle = 15f;
        e.EndSizeFactor = 0.2f;
        return e;
    }
}
