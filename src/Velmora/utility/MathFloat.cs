using Mintline.Engine;

namespace Velmotility;

public static class MathFloat
{
    /// <summary>Where <paramref name="input"/> lies between the two inputs, limited to 0..1 (0 for an empty range).</summary>
    public static float Remap(float minInput, float maxInput, float input)
        => minInput == maxInput ? 0f : Mathx.Clamp01((input - minInput) / (maxInput - minInput));

    public static float Remap(float minOutput, float maxOutput, float minInput, float maxInput, float input)
        => minOutput + (maxOutput - minOutput) * Remap(minInput, maxInput, input);

    /// <summary>Two ranges joined at a middle point, each mapped on its own.</summary>
    public static float Remap(float minOutput, float medOutput, float maxOutput, float minInput, float medInput, float maxInput, float input)
    {
        if (input == medInput) return medOutput;
        return input > medInput
            ? Remap(medOutput, maxOutput, medInput, maxInput, input)
            : Remap(minOutput, medOutput, minInput, medInput, input);
    }
}
