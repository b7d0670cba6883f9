/*
 * Converts degrees to radians for a point on the unit circle; 90 gives about (0, 1).
 */
using System.Numerics;

namespace Velmotility;

public static class MathVector2
{
    public static Vector2 GetCirclePoint(float degree)
    {
        float theta = degree * 0.017453292f;
        return new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }
}
