using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The few engine facilities the content components reach through one place: particle bursts and the haptic tick. Each is a hook that the engine glue fills in; unset, it does nothing.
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
        Particles?.Invoke(fx, true, loop);
    }

    public static void Stop(SceneObject? fx)
    {
        if (fx != null) Particles?.Invoke(fx, false, false);
    }

    public static void Color(SceneObject? fx, Color color)
    {
        if (fx != null) ParticleColor?.Invoke(fx, color);
    }
}
