using Mintline.Engine;
using Velmora;

namespace Velmotility;

public static class ExtVirtualCamera
{
    /// <summary>
    /// Makes the camera live among those of its priority: a blend of <paramref name="blendTime"/> seconds,
    /// or a cut when it is 0 or less. The task ends when the blend has had time to finish.
    /// </summary>
    public static async Task MakeLive(this VirtualCamera virtualCamera, float blendTime, bool unscaled = false)
    {
        // Without a brain nothing shows the cameras; the camera still moves to the top of its priority.
        var brain = CameraBrain.Main;
        if (brain != null && blendTime > 0f) brain.DefaultBlendTime = blendTime;
        virtualCamera.MoveToTopOfPriority();
        if (brain != null && blendTime <= 0f)
        {
            brain.Enabled = false;
            brain.Enabled = true;
        }
        await ExtTask.WaitSeconds(blendTime, unscaled);
    }
}
