/*
 * Checks the pure float, int and vector maths helpers against hand-worked values, with no engine
 * host. The cases centre on the edges: inputs outside the range, reversed ranges and ranges of
 * zero width.
 */
using System.Numerics;
using Velmotility;

namespace Velmora.Tests.Utility;

public class MathUtilTests
{
    [Theory]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(5f, 5f, 7f, 0f)]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void Remap_to_unit_range(float min, float max, float input, float expected)
        => Assert.Equal(expected, MathFloat.Remap(min, max, input), 5);

    /// <summary>
    /// A zero-width input range counts as position 0, so 3..3 with input 9 gives minOut, -1,
    /// instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 0f, 10f, 5f, 150f)]
    [InlineData(100f, 200f, 0f, 10f, 50f, 200f)]
    [InlineData(-1f, 1f, 3f, 3f, 9f, -1f)]
    public void Remap_to_output_range(float minOut, float maxOut, float minIn, float maxIn, float input, float expected)
        => Assert.Equal(expected, MathFloat.Remap(minOut, maxOut, minIn, maxIn, input), 4);

    /// <summary>
    /// Outputs 0, 50, 100 pair with inputs 0, 10, 20. Input 15 is halfway through the upper half,
    /// so 75; -3 and 40 stop at the ends.
    /// </summary>
    [Theory]
    [InlineData(15f, 75f)]
    [InlineData(10f, 50f)]
    [InlineData(5f, 25f)]
    [InlineData(-3f, 0f)]
    [InlineData(40f, 100f)]
    public void Remap_through_a_middle_point(float input, float expected)
        => Assert.Equal(expected, MathFloat.Remap(0f, 50f, 100f, 0f, 10f, 20f, input), 4);

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 but 3.5 gives 4. A t of 1.5 extrapolates to 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0.5f, 2)]
    [InlineData(0f, 7f, 0.5f, 4)]
    [InlineData(0f, 10f, 1.5f, 15)]
    [InlineData(10f, 0f, 0.26f, 7)]
    public void Int_lerp_rounds_halves_to_even(float a, float b, float t, int expected)
        => Assert.Equal(expected, MathInt.LerpUnclamped(a, b, t));

    /// <summary>
    /// C#'s % would give -1 for -1 % 3; Repeat must stay in 0..length-1, so 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 2)]
    [InlineData(7, 3, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(-6, 3, 0)]
    [InlineData(0, 5, 0)]
    public void Int_repeat_wraps_negative_values(int value, int length, int expected)
        => Assert.Equal(expected, MathInt.Repeat(value, length));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void Circle_point_from_degrees(float degree, float x, float y)
    {
        var p = MathVector2.GetCirclePoint(degree);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    [Fact]
    public void Vector_helpers_work_per_component()
    {
        Assert.Equal(new Vector3(0, 5, 10), MathVector3.Clamp(new Vector3(-1, 5, 11), Vector3.Zero, new Vector3(10)));
        Assert.Equal(new Vector3(0, 5, 20), MathVector3.LerpUnclamped(Vector3.Zero, new Vector3(10), new Vector3(0, 0.5f, 2)));
        // Per axis: 5/10 is 0.5, the zero-width Y range gives 0, and 12/10 is clamped to 1.
        Assert.Equal(new Vector3(0.5f, 0, 1), MathVector3.InverseLerp(Vector3.Zero, new Vector3(10, 0, 10), new Vector3(5, 3, 12)));
    }

    /// <summary>
    /// Only the part along the line counts: (-10, 7, 3) gives -100/100 = -1, whatever Y and Z are.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0f, 0.5f)]
    [InlineData(15f, 0f, 0f, 1.5f)]
    [InlineData(-10f, 7f, 3f, -1f)]
    public void Projection_on_a_line_is_not_clamped(float x, float y, float z, float expected)
        => Assert.Equal(expected, MathVector3.InverseLerpFloat(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(x, y, z)), 5);

    [Fact]
    public void Projection_on_a_line_of_zero_length_is_zero()
        => Assert.Equal(0f, MathVector3.InverseLerpFloat(Vector3.One, Vector3.One, Vector3.Zero));

    /// <summary>
    /// Lengths 2 and 4 blend to 3 while equal X and Z show a 45 degree turn. Opposite vectors have
    /// no single turning plane, and a straight blend would collapse to zero, so only unit length
    /// and X = 0 are asserted.
    /// </summary>
    [Fact]
    public void Vector_slerp_turns_direction_and_blends_length()
    {
        var half = MathVector3.SlerpUnclamped(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        Assert.Equal(3f, half.Length(), 4);
        Assert.Equal(half.X, half.Z, 4);
        var opposite = MathVector3.SlerpUnclamped(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, opposite.Length(), 4);
        Assert.Equal(0f, opposite.X, 4);
    }
}
