/*
 * Checks that the component applies its depth texture mode to the camera on its own object, or to
 * the target camera when one is assigned. Both halves configure the component on an inactive
 * object and then activate it.
 */
using Mintline.Engine;
using Velmora.Utilities;

namespace Velmora.Tests.Core;

public sealed class CameraDepthModeTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sets_the_mode_of_its_own_camera_or_of_the_one_it_is_given()
    {
        var own = new SceneObject("Main Camera");
        var camera = own.AddComponent<Camera>();
        // Inactive while the component is added, so the mode is already set when activation makes
        // the component act.
        own.SetActive(false);
        var mode = own.AddComponent<CameraDepthMode>();
        mode.depthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        own.SetActive(true);
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, camera.DepthTextureMode);

        var other = new SceneObject("Other").AddComponent<Camera>();
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var remote = holder.AddComponent<CameraDepthMode>();
        // The holder has no camera of its own, so the mode can only arrive through this reference.
        remote.targetCamera = other;
        remote.depthTextureMode = DepthTextureMode.MotionVectors;
        holder.SetActive(true);
        Assert.Equal(DepthTextureMode.MotionVectors, other.DepthTextureMode);
    }
}
