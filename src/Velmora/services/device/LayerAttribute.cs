namespace Velmora;

/// <summary>Marks an int field as a choice of physics layer, for a development editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute
{
}
