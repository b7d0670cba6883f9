namespace Velmora;

/// <summary>
/// Marks a field that a development editor fills with a component of the same object (of
/// <see cref="type"/>, or of the field's type when none); no effect at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OwnComponentAttribute : Attribute
{
    public Type? type;
    public bool findAutomatically;

    public OwnComponentAttribute(Type? type = null, bool findAutomatically = false)
    {
        this.type = type;
        this.findAutomatically = findAutomatically;
    }
}
