namespace Mintline.Engine;

/// <summary>Marks a static parameterless method that the engine calls at a start-up moment.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class EngineStartupAttribute : Attribute
{
    public EngineStartupAttribute(StartupMoment moment) => Moment = moment;

    public StartupMoment Moment { get; }
}
