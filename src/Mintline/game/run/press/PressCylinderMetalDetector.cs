/*
 * Keeps a running list of touched plates, adding on trigger enter and removing on exit.
 * PressCylinder hands out this same list, so its callers see later changes.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The plates a cylinder currently touches.</summary>
public sealed class PressCylinderMetalDetector : Behaviour
{
    public List<MetalPlate> MetalPlates { get; private set; } = new();

    protected override void Start() => MetalPlates = new List<MetalPlate>();

    protected override void OnTriggerEnter(Collider other)
    {
        var plate = other != null ? other.GetComponent<MetalPlate>() : null;
        if (plate != null) MetalPlates.Add(plate);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var plate = other != null ? other.GetComponent<MetalPlate>() : null;
        // Takes out one entry: a plate entered twice stays listed until its second exit.
        if (plate != null) MetalPlates.Remove(plate);
    }
}
