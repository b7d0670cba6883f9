using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The feedback the content components give through one place: particle effects and the haptic tick.
/// The particle hooks default to the object's particle emitter, or its interface burst; tests may replace them.
/// The haptic hook is filled by the scene; unset, it does nothing. The effects themselves are built with <see cref="TemplateKit"/>.
/// </summary>
public static class FeedbackEffects
{
    /// <summary>Plays (true) or stops (false) the particle effect on an object; the flag asks for looping.</summary>
    public static Action<SceneObject, bool, bool>? Particles;

    public static Action<SceneObject, Color>? ParticleColor;

    /// <summary>The medium-impact haptic preset; silent while the player has switched haptics off.</summary>
    public static Action? HapticMedium;

    /// <summary>Gameplay moments for sound, pop-ups and camera motion; the scene's feel director listens. It must only read.</summary>
    public static Action<CueEvent>? Cues;

    // The listeners belong to one boot's scene.
    [EngineReset]
    private static void ResetListeners()
    {
        Cues = null;
        EffectPlayed = null;
    }

    public static void Raise(Cue kind, Vector3 at, float amount = 0f, bool good = true, string? words = null)
        => Send(new CueEvent(kind, at, amount, good, words));

    /// <summary>A moment on the interface, at a screen point (pixels, origin bottom left).</summary>
    public static void RaiseOnScreen(Cue kind, Vector2 at, float amount = 0f, string? words = null)
        => Send(new CueEvent(kind, new Vector3(at, 0f), amount, true, words, OnScreen: true));

    // Raised from inside the game's rules: a listener that fails costs its own answer, never the rest of the moment.
    private static void Send(CueEvent e)
    {
        if (Cues is not { } cues) return;
        foreach (var listener in cues.GetInvocationList())
        {
            try
            {
                ((Action<CueEvent>)listener)(e);
            }
            catch (Exception ex)
            {
                Log.Error($"FeedbackEffects:a listener of {e.Kind} failed", ex);
            }
        }
    }

    /// <summary>Raised for each effect played (the feedback trace lists them).</summary>
    public static event Action<SceneObject>? EffectPlayed;

    public static void Play(SceneObject? fx, bool loop = false)
    {
        if (fx == null) return;
        EffectPlayed?.Invoke(fx);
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
        // An effect may be several emitters under one object (a wall's glow).
        var emitters = fx.GetComponentsInChildren<ParticleEmitter>(true);
        foreach (var e in emitters) e.StartColor = color;
        if (emitters.Length == 0 && fx.GetComponent<UiBurst>() is { } burst) burst.Color = color;
    }
}
