using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mintline.Engine;

/// <summary>
/// Hashes for the geometry code's lookups by point, grid cell and edge. The default ones spread the round
/// coordinates of repeated cuts badly (many points fell into a few buckets); equality stays the types' own, and a
/// dictionary lists its entries in insertion order whatever the hash, so results do not change.
/// </summary>
internal static class GeometryKeys
{
    // Equal doubles give equal bits: both zeros are one value, every NaN is one value.
    private static ulong Bits(double d) => d == 0 ? 0UL : double.IsNaN(d) ? 0x7FF8000000000000UL : (ulong)BitConverter.DoubleToInt64Bits(d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Point(double x, double y, double z) => Fold(Mix(Bits(x), Bits(y), Bits(z)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Cell(long x, long y, long z) => Fold(Mix((ulong)x, (ulong)y, (ulong)z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Edge(int u, int v) => Fold(((ulong)(uint)u * 0x9E3779B97F4A7C15UL) ^ (uint)v * 0xC2B2AE3D27D4EB4FUL);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong x, ulong y, ulong z)
        => x * 0x9E3779B97F4A7C15UL ^ BitOperations.RotateLeft(y * 0xC2B2AE3D27D4EB4FUL, 21) ^ BitOperations.RotateLeft(z * 0x165667B19E3779F9UL, 42);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Fold(ulong h)
    {
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return (int)(h ^ (h >> 32));
    }
}

/// <summary>A directed edge between two vertex ids, as a key that hashes well and compares without a comparer object.</summary>
internal readonly struct EdgeKey : IEquatable<EdgeKey>
{
    public readonly int U, V;

    public EdgeKey(int u, int v) => (U, V) = (u, v);

    public static implicit operator EdgeKey((int u, int v) e) => new(e.u, e.v);

    public void Deconstruct(out int u, out int v) => (u, v) = (U, V);

    public bool Equals(EdgeKey other) => U == other.U && V == other.V;

    public override bool Equals(object? obj) => obj is EdgeKey e && Equals(e);

    public override int GetHashCode() => GeometryKeys.Edge(U, V);
}

/// <summary>A cell of the weld grid.</summary>
internal readonly struct CellKey : IEquatable<CellKey>
{
    public readonly long X, Y, Z;

    public CellKey(long x, long y, long z) => (X, Y, Z) = (x, y, z);

    public bool Equals(CellKey other) => X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is CellKey c && Equals(c);

    public override int GetHashCode() => GeometryKeys.Cell(X, Y, Z);
}

/// <summary>A point of the result with the rounded normal of the face it serves.</summary>
internal readonly struct FlatKey : IEquatable<FlatKey>
{
    public readonly int Id;
    public readonly long X, Y, Z;

    public FlatKey(int id, long x, long y, long z) => (Id, X, Y, Z) = (id, x, y, z);

    public bool Equals(FlatKey other) => Id == other.Id && X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is FlatKey k && Equals(k);

    public override int GetHashCode() => GeometryKeys.Cell(X, Y, Z) ^ GeometryKeys.Edge(Id, 0);
}
