/*
 * Counts the press areas the player is inside, raising the model on entry and lowering it only
 * when the count returns to zero.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Lifts the player's model while it is inside at least one press area.</summary>
public sealed class PlayerHeight : Behaviour
{
    [Authored] public Transform? modelParent;

    private int _areaCount;

    public int AreaCount => _areaCount;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GetComponent<BasePressArea>() == null) return;
        if (modelParent != null) modelParent.LocalPosition = new Vector3(0f, 0.15f, 0f);
        _areaCount++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GetComponent<BasePressArea>() == null) return;
        _areaCount--;
        // Overlapping areas count 1, 2, 1, 0, so leaving the first keeps the model raised.
        if (_areaCount == 0 && modelParent != null) modelParent.LocalPosition = Vector3.Zero;
    }
}
