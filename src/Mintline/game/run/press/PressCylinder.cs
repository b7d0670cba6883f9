using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The cutting shape of one press head; only used for cutting, so its renderer is hidden.</summary>
public sealed class PressCylinder : Behaviour
{
    [Authored] public MeshRenderer? cylinderMeshRenderer;
    [Authored] public PressCylinderMetalDetector? metalDetector;

    protected override void Start()
    {
        if (cylinderMeshRenderer != null) cylinderMeshRenderer.Enabled = false;
    }

    public List<MetalPlate> GetMetalPlates() => metalDetector?.MetalPlates ?? new List<MetalPlate>();

    public SceneObject? GetCylinderObject() => cylinderMeshRenderer != null ? cylinderMeshRenderer.SceneObject : null;
}
