namespace Mintline.Engine;

/// <summary>Double-precision vector for geometry that must not drift (mesh booleans, mesh checks).</summary>
internal readonly record struct Vector3D(double X, double Y, double Z)
{
    public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3D operator -(Vector3D a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3D operator *(Vector3D a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static double Dot(Vector3D a, Vector3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vector3D Cross(Vector3D a, Vector3D b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    // Round coordinates of repeated cuts spread badly under the default hash; equality stays the record's own.
    public override int GetHashCode() => GeometryKeys.Point(X, Y, Z);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;

    public Vector3D Normalized()
    {
        double l = Length;
        return l > 0 ? this * (1 / l) : this;
    }

    public static Vector3D Min(Vector3D a, Vector3D b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
    public static Vector3D Max(Vector3D a, Vector3D b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    /// <summary>Lexicographic order, so an edge is always computed from the same end.</summary>
    public static bool Less(Vector3D a, Vector3D b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));
}
