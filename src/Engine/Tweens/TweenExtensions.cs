using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Tweens started from the thing they move: <c>transform.TweenMove(end, 0.5f).SetEase(Ease.OutQuad)</c>.
/// Start values are read when the tween starts (after its delay). A destroyed target gives an inert
/// handle and nothing runs; a null target or a non-finite value throws.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenMove(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TweenKind.Move, endValue, duration);

    public static Tween TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TweenKind.LocalMove, endValue, duration);

    public static Tween TweenMoveX(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.MoveAxis, 0, endValue, duration);
    public static Tween TweenMoveY(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.MoveAxis, 1, endValue, duration);
    public static Tween TweenMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.MoveAxis, 2, endValue, duration);
    public static Tween TweenLocalMoveX(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.LocalMoveAxis, 0, endValue, duration);
    public static Tween TweenLocalMoveY(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.LocalMoveAxis, 1, endValue, duration);
    public static Tween TweenLocalMoveZ(this Transform transform, float endValue, float duration) => Axis(transform, TweenKind.LocalMoveAxis, 2, endValue, duration);

    /// <summary>
    /// Travels in world space to <paramref name="endValue"/> while hopping <paramref name="hops"/> times,
    /// each hop rising <paramref name="power"/> units above the straight path at its middle. The ease
    /// applies to the whole jump.
    /// </summary>
    public static Tween TweenJump(this Transform transform, Vector3 endValue, float power, int hops, float duration)
    {
        Tweens.CheckFinite(power, nameof(power));
        if (hops < 1) throw new ArgumentOutOfRangeException(nameof(hops), hops, "Tweens: a jump needs at least one hop");
        var c = Vector(transform, TweenKind.Jump, endValue, duration);
        if (Tweens.CoreFor(c) is { } core)
        {
            core.Power = power;
            core.Hops = hops;
        }
        return c;
    }

    /// <summary>Rotates the world rotation to Euler angles in degrees (or by them, in the adding modes).</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest)
        => Rotate(transform, TweenKind.Rotate, eulerDegrees, duration, mode);

    /// <summary>Rotates the local rotation to Euler angles in degrees (or by them, in the adding modes).</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest)
        => Rotate(transform, TweenKind.LocalRotate, eulerDegrees, duration, mode);

    /// <summary>Rotates the world rotation to <paramref name="endValue"/> by the shortest path.</summary>
    public static Tween TweenRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Quat(transform, TweenKind.Rotate, endValue, duration);

    public static Tween TweenLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Quat(transform, TweenKind.LocalRotate, endValue, duration);

    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TweenKind.Scale, endValue, duration);

    public static Tween TweenScale(this Transform transform, float endValue, float duration)
        => Vector(transform, TweenKind.Scale, new Vector3(endValue), duration);

    /// <summary>
    /// Shakes the local scale around its start value and returns to it. <paramref name="vibrato"/> is
    /// shakes per second, <paramref name="randomness"/> (0 to 180 degrees) how far each shake may turn
    /// from the opposite of the last; with <paramref name="fadeOut"/> the shakes shrink toward the end.
    /// </summary>
    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeScale, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation (strength in Euler degrees per axis) and returns to it.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeRotation, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position and returns to it.</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Kills every tween on this transform (and every sequence that moves it).</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    public static Tween TweenFieldOfView(this Camera camera, float endValue, float duration)
        => FieldOfView(camera, endValue, duration);

    public static Tween TweenFieldOfView(this VirtualCamera camera, float endValue, float duration)
        => FieldOfView(camera, endValue, duration);

    /// <summary>Tweens a material's colour; the material is the target for killing.</summary>
    public static Tween TweenColor(this Material material, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.Color, c => material.Color = c, endValue, duration).SetTarget(material);
    }

    // ------------------------------------------------------------------ helpers

    private static Tween FieldOfView(EngineObject camera, float endValue, float duration)
    {
        Tweens.CheckFinite(endValue, nameof(endValue));
        var c = Tweens.TryCreate(TweenKind.FieldOfView, camera, duration);
        if (c is null) return default;
        c.FTo = endValue;
        return new Tween(c);
    }

    private static Tween Vector(Transform transform, TweenKind kind, Vector3 endValue, float duration)
    {
        Tweens.CheckFinite(endValue, nameof(endValue));
        var c = Tweens.TryCreate(kind, transform, duration);
        if (c is null) return default;
        c.Transform = transform;
        c.VTo = endValue;
        return new Tween(c);
    }

    private static Tween Axis(Transform transform, TweenKind kind, int axis, float endValue, float duration)
    {
        Tweens.CheckFinite(endValue, nameof(endValue));
        var c = Tweens.TryCreate(kind, transform, duration);
        if (c is null) return default;
        c.Transform = transform;
        c.Axis = axis;
        c.FTo = endValue;
        return new Tween(c);
    }

    private static Tween Rotate(Transform transform, TweenKind kind, Vector3 euler, float duration, RotationMode mode)
    {
        Tweens.CheckFinite(euler, nameof(euler));
        var c = Tweens.TryCreate(kind, transform, duration);
        if (c is null) return default;
        c.Transform = transform;
        c.Mode = mode;
        c.VTo = euler;
        if (mode == RotationMode.Shortest) c.QTo = Rotation.Euler(euler);
        return new Tween(c);
    }

    private static Tween Quat(Transform transform, TweenKind kind, Quaternion endValue, float duration)
    {
        if (!Mathx.IsFinite(endValue) || endValue.LengthSquared() < 1e-12f) throw new ArgumentException($"Tweens: not a rotation: {endValue}", nameof(endValue));
        var c = Tweens.TryCreate(kind, transform, duration);
        if (c is null) return default;
        c.Transform = transform;
        c.Mode = RotationMode.Shortest;
        c.QTo = Quaternion.Normalize(endValue);
        return new Tween(c);
    }

    private static Tween Shake(Transform transform, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Tweens.CheckFinite(strength, nameof(strength));
        Tweens.CheckFinite(randomness, nameof(randomness));
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "Tweens: vibrato must be at least 1");
        var c = Tweens.TryCreate(kind, transform, duration);
        if (c is null) return default;
        c.Transform = transform;
        c.Strength = strength;
        c.Vibrato = vibrato;
        c.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.FadeOut = fadeOut;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }
}
