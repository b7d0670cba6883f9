using System.Numerics;
using Mintline.Engine;

namespace Velmotility;

public static class MathVector3
{
    public static Vector3 Clamp(Vector3 value, Vector3 min, Vector3 max)
        => new(Clamp(value.X, min.X, max.X), Clamp(value.Y, min.Y, max.Y), Clamp(value.Z, min.Z, max.Z));

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>Each component with its own factor, not clamped.</summary>
    public static Vector3 LerpUnclamped(Vector3 min, Vector3 max, Vector3 t) => min + (max - min) * t;

    public static Vector3 InverseLerp(Vector3 min, Vector3 max, Vector3 current)
        => new(Mathx.InverseLerp(min.X, max.X, current.X), Mathx.InverseLerp(min.Y, max.Y, current.Y), Mathx.InverseLerp(min.Z, max.Z, current.Z));

    /// <summary>
    /// Position of <paramref name="value"/> projected on the line from a to b (0 at a, 1 at b), not clamped.
    /// A line of zero length gives 0 rather than a non-number that would poison positions.
    /// </summary>
    public static float InverseLerpFloat(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        return len2 == 0f ? 0f : Vector3.Dot(value - a, ab) / len2;
    }

    /// <summary>Spherical interpolation of two vectors as directions with magnitude, not clamped.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float lenA = a.Length(), lenB = b.Length();
        if (lenA < 1e-6f || lenB < 1e-6f) return a + (b - a) * t;
        var dirA = a / lenA;
        var dirB = b / lenB;
        float dot = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = lenA + (lenB - lenA) * t;
        if (angle < 1e-5f) return Vector3.Normalize(dirA + (dirB - dirA) * t) * length;
        var axis = Vector3.Cross(dirA, dirB);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any perpendicular axis will do.
            axis = Vector3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(dirA, q) * length;
    }
}
