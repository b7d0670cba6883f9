namespace Velmotility;

/// <summary>Marks a field meant to be reverted; nothing reads it yet.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RevertData : Attribute
{
}
