namespace Mintline.Engine;

/// <summary>How a surface is drawn. Shared between clones: clone it before changing one object's look.</summary>
public sealed class Material
{
    public string Name = "Material";
    public Color Color = Color.White;

    /// <summary>0 is lit normally; 1 ignores light and shows the colour at full strength.</summary>
    public float Emission;

    /// <summary>0 is matte; higher values add a highlight.</summary>
    public float Shininess = 0.2f;

    public Material()
    {
    }

    public Material(string name, Color color, float emission = 0f)
    {
        Name = name;
        Color = color;
        Emission = emission;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
