using Mintline.Engine;

namespace Velmora.Utilities;

/// <summary>Sets the depth-texture request of a camera (its own, unless another is given).</summary>
public sealed class CameraDepthMode : Behaviour
{
    [Authored] public Camera? targetCamera;
    [Authored] public DepthTextureMode depthTextureMode;

    protected override void OnEnable() => FillCamera();

    protected override void Start() => FillCamera();

    private void FillCamera()
    {
        if (targetCamera == null) targetCamera = GetComponent<Camera>();
        if (targetCamera != null) targetCamera.DepthTextureMode = depthTextureMode;
    }
}
