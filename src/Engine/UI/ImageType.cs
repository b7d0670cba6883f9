namespace Mintline.Engine;

public enum ImageType
{
    Simple,
    /// <summary>Cut as a pie by <see cref="Image.FillAmount"/>, starting at the top.</summary>
    Radial,
}
