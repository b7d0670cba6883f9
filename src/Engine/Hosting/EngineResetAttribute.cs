namespace Mintline.Engine;

/// <summary>
/// Marks a static parameterless method that forgets process-wide state belonging to one engine run (a holder's
/// current instance, a cache, a flag). The engine calls every such method when it resets (each boot, each test), so
/// no run inherits the last one's state; this attribute is the one list of that state.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EngineResetAttribute : Attribute
{
}
