namespace Velmora;

/// <summary>Marks a field as a choice of layer mask, for a development editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerMaskAttribute : Attribute
{
}
