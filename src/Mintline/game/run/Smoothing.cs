/*
 * Moves a value one time step toward its target; the caller keeps the velocity between calls.
 */
namespace Mintline.Game;

/// <summary>The critically damped spring used to follow a moving target without overshoot.</summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float k = omega * dt;
        // Approximates exp(-k), so long frames damp more instead of diverging.
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float c = current - target;
        float m = (velocity + omega * c) * dt;
        velocity = (velocity - omega * m) * e;
        float result = target + (c + m) * e;
        // True once the step passes the target: from 0 toward 1, a result of 1.02 snaps to 1.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
