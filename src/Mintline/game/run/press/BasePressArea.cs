using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A stretch of road where the press makes coins; the kind alone says where the coins go.</summary>
public abstract class BasePressArea : Behaviour
{
    [Authored] public Transform? metalPlateParent;

    protected override void Start() => SetPressAreaScale();

    /// <summary>Stretches the area along the road so that its trigger volume covers its plates.</summary>
    public void SetPressAreaScale()
    {
        float z = Transform.LocalPosition.Z;
        int n = metalPlateParent != null ? metalPlateParent.ChildCount : 0;
        Transform.LocalScale = new Vector3(1f, 1f, 2f * z + (2f * n - 1f));
    }
}
