/*
 * Pairs a parameter's index in its controller with a test.
 */
namespace Mintline.Engine;

public readonly record struct AnimatorCondition(int ParameterIndex, ConditionMode Mode, float Threshold);
