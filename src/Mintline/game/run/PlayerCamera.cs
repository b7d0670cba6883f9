using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>The player's virtual camera: narrows and tilts its view when the press reaches the finish area.</summary>
public sealed class PlayerCamera : BaseM
{
    private VirtualCamera? _playerCam;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallOnFinishPressArea.Register(register, ListenOnFinishPressArea, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        _playerCam = GetComponent<VirtualCamera>();
        // A new level opens framed on its player: re-enabling a brain cuts it to the live camera, where it would
        // otherwise blend for a second from the old level's finish, under a start screen that already takes the touch.
        foreach (var brain in CameraBrain.All.ToArray())
        {
            brain.Enabled = false;
            brain.Enabled = true;
        }
    }

    public Task ListenOnFinishPressArea(object? arg)
    {
        var cam = _playerCam ??= GetComponent<VirtualCamera>();
        if (cam != null) cam.TweenFieldOfView(40f, 1f);
        Transform.TweenLocalRotate(new Vector3(17.5f, 0f, 0f), 1f, RotationMode.Shortest);
        return Task.CompletedTask;
    }
}
