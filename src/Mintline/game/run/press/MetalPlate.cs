/*
 * Tracks the object that currently shows the plate and gives it the material of the press-power
 * level in force. Press reads that object, cuts a copy and hands it back through SetMetalObject,
 * so the next stamp cuts the already cut shape. Level changes by wall or upgrade recolour only the
 * current object.
 */
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>A metal plate on the road; each stamp replaces its look with a cut copy and hides the old one.</summary>
public sealed class MetalPlate : BaseM
{
    [Authored] public Transform? modelParent;

    private SceneObject? _metalObject;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressPowerWallInteraction.Register(register, ListenPressPowerWallInteraction, "Client", 1);
        GameSignals.CallPressPowerUpgraded.Register(register, ListenPressPowerUpgraded, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        // The first child is the uncut look; without one, SetMaterial does nothing until a cut
        // object is set.
        if (modelParent != null && modelParent.ChildCount > 0) _metalObject = modelParent.GetChild(0).SceneObject;
        SetMaterial();
    }

    public Task ListenPressPowerWallInteraction(object? arg)
    {
        SetMaterial();
        return Task.CompletedTask;
    }

    public Task ListenPressPowerUpgraded(object? arg)
    {
        SetMaterial();
        return Task.CompletedTask;
    }

    public void SetMaterial()
    {
        var material = GameData.PressPowerData?.MetalPlateMaterial;
        if (material is null || _metalObject == null) return;
        var renderer = _metalObject.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (renderer.Materials.Length <= 1) renderer.Material = material;
        else
        {
            // Only slot 0 takes the level's material and the other slots keep theirs; the copy
            // avoids editing the renderer's array in place.
            var materials = (Material[])renderer.Materials.Clone();
            materials[0] = material;
            renderer.Materials = materials;
        }
    }

    public SceneObject? GetMetalObject() => _metalObject;

    public void SetMetalObject(SceneObject newMetalObject)
    {
        if (_metalObject != null) _metalObject.SetActive(false);
        _metalObject = newMetalObject;
        // Keeps the world placement that Press copied from the old look.
        if (modelParent != null) newMetalObject.Transform.SetParent(modelParent, true);
    }
}
