namespace Velmotility;

/// <summary>Marks a public field of an <see cref="AutoSaveS"/> asset that is saved and loaded.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeData : Attribute
{
}
