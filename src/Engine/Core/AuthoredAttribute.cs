namespace Mintline.Engine;

/// <summary>Marks a field set by a designer in a template; Instantiate copies such fields to the clone.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
