/*
 * Describes one declared parameter; bool defaults are stored as 1 or 0.
 */
namespace Mintline.Engine;

public sealed record AnimatorParameter(string Name, int Id, AnimatorParameterType Type, float DefaultValue);
