using Mintline.Engine;

namespace Velmotility;

public static class MathInt
{
    /// <summary>Unclamped interpolation rounded to the nearest integer, halves to the even neighbour.</summary>
    public static int LerpUnclamped(float a, float b, float t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.ToEven);

    /// <summary>Wraps <paramref name="value"/> into 0..lenght-1, negative values included.</summary>
    public static int Repeat(int value, int lenght) => (int)Mathx.Repeat(value, lenght);
}
