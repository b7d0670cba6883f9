namespace Mintline.Engine;

/// <summary>
/// A sprite standing in the world (an icon shown on an object of the scene): a quad <see cref="Size"/>
/// world units high, as wide as the sprite's proportions say, facing along the object's -Z (toward a
/// camera looking down +Z) or turned toward the camera.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private static readonly List<SpriteRenderer> EnabledList = new();

    [Authored] public Sprite? Sprite;
    [Authored] public Color Color = Color.White;
    [Authored] public float Size = 1f;
    [Authored] public bool FaceCamera;

    public static IReadOnlyList<SpriteRenderer> EnabledRenderers => EnabledList;

    protected override void OnEnable() => EnabledList.Add(this);

    protected override void OnDisable() => EnabledList.Remove(this);

    [EngineReset]
    private static void ResetStatics() => EnabledList.Clear();
}
