using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Turns its object about its up axis (world objects) or about z (interface elements).</summary>
internal sealed class DemoSpinner : Behaviour
{
    public float Speed = 90f;

    protected override void Update()
    {
        if (Speed == 0f) return;
        bool ui = GetComponent<RectTransform>() is not null;
        var axis = ui ? Vector3.UnitZ : Vector3.UnitY;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, Speed * Mathx.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
    }
}
