using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mintline.Engine;

/// <summary>
/// Hashes for the geometry code's lookups by point, grid cell and edge. The default ones spread the round
/// coordinates of repeated cuts badly (many points fell into a few buckets); equality stays the types' own, and a
/// dictionary lists its entries in insertion order whatever the hash, so results do not change.
/// </summary>
internal sealed class GeometryKeys : IEqualityComparer<Vector3D>, IEqualityComparer<(long, long, long)>, IEqualityComparer<(int, int)>
{
    public static readonly GeometryKeys Instance = new();

    public bool Equals(Vector3D a, Vector3D b) => a.Equals(b);

    public int GetHashCode(Vector3D v) => Fold(Mix(Bits(v.X), Bits(v.Y), Bits(v.Z)));

    public bool Equals((long, long, long) a, (long, long, long) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2 && a.Item3 == b.Item3;

    public int GetHashCode((long, long, long) c) => Fold(Mix((ulong)c.Item1, (ulong)c.Item2, (ulong)c.Item3));

    public bool Equals((int, int) a, (int, int) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2;

    public int GetHashCode((int, int) e) => Fold(((ulong)(uint)e.Item1 * 0x9E3779B97F4A7C15UL) ^ (uint)e.Item2 * 0xC2B2AE3D27D4EB4FUL);

    // Equal doubles give equal bits: both zeros are one value, every NaN is one value.
    private static ulong Bits(double d) => d == 0 ? 0UL : double.IsNaN(d) ? 0x7FF8000000000000UL : (ulong)BitConverter.DoubleToInt64Bits(d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong x, ulong y, ulong z)
        => x * 0x9E3779B97F4A7C15UL ^ BitOperations.RotateLeft(y * 0xC2B2AE3D27D4EB4FUL, 21) ^ BitOperations.RotateLeft(z * 0x165667B19E3779F9UL, 42);

    private static int Fold(ulong h)
    {
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return (int)(h ^ (h >> 32));
    }
}
