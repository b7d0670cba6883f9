using System.Numerics;
using Mintline.Engine;
using Velmora.Platform;

namespace Mintline.Game;

/// <summary>Makes prints and coins, cuts the plates under a cylinder and throws the coins.</summary>
public class Press : Behaviour
{
    /// <summary>Effects played on every stamp.</summary>
    [Authored] public SceneObject[] pressParticles = Array.Empty<SceneObject>();
    [Authored] public Transform? coinCreationParent;

    /// <summary>Size of the press head; scales the fastest stamping speed.</summary>
    [Authored] public float Radius = 0.5f;

    private static CoinDataSO CurrentCoinType => GameData.PressPowerData?.CoinDataSO
        ?? throw new InvalidOperationException("Press: no press-power level is in force");

    public void CreateCoinPrint(Vector3 position)
    {
        var template = CurrentCoinType.CoinPrint;
        if (template != null)
        {
            var print = Instantiate(template);
            print.Transform.Position = new Vector3(position.X, 0.01f, position.Z);
            var level = LevelManager.Instance?.CurrentLevelObject;
            if (level != null) print.Transform.SetParent(level.Transform, true);
            print.SetActive(true);
        }
        foreach (var effect in pressParticles) FeedbackEffects.Play(effect);
    }

    /// <summary>Cuts the cylinder's shape out of every plate it touches; the previous look of each plate is only hidden.</summary>
    public void MeshDeformation(PressCylinder pressCylinder)
    {
        var cutter = pressCylinder.GetCylinderObject();
        if (cutter == null) return;
        foreach (var plate in pressCylinder.GetMetalPlates().ToArray())
        {
            if (plate == null) continue;
            var metal = plate.GetMetalObject();
            if (metal == null) continue;
            Mesh mesh;
            Material[] materials;
            try
            {
                (mesh, materials) = MeshSubtraction.Subtract(metal, cutter);
            }
            catch (ArgumentException e)
            {
                // A plate whose mesh cannot be cut keeps its look; the stamp still makes its coin.
                Log.Warning($"Press:MeshDeformation:{plate.Name}: {e.Message}", plate);
                continue;
            }
            // The cut mesh is in the old look's own space, so the new object takes the old one's placement.
            var cut = new SceneObject(metal.Name.EndsWith("(Cut)") ? metal.Name : metal.Name + "(Cut)");
            cut.Transform.Position = metal.Transform.Position;
            cut.Transform.WorldRotation = metal.Transform.WorldRotation;
            cut.Transform.LocalScale = metal.Transform.LossyScale;
            var renderer = cut.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Materials = materials;
            plate.SetMetalObject(cut);
        }
    }

    public Coin CreateCoin(Vector3 position)
    {
        var template = CurrentCoinType.CoinPrefab ?? throw new InvalidOperationException("Press: the coin type has no coin template");
        var coin = Instantiate(template);
        if (coinCreationParent != null) coin.Transform.SetParent(coinCreationParent, true);
        coin.Transform.Position = position;
        coin.SceneObject.SetActive(true);
        // A stamp that makes a coin is the one the player hears.
        FeedbackEffects.Raise(Cue.Stamp, position);
        return coin;
    }

    public void ThrowCoinFromRoadPressArea(Coin coin)
    {
        coin.Transform.SetParent(null, true);
        coin.GoToTreadmill();
    }

    public void ThrowCoinFromWallPressArea(Coin coin)
    {
        coin.Transform.SetParent(null, true);
        coin.GoToWall();
    }

    public void ThrowCoinFromFinishPressArea(Coin coin)
    {
        coin.Transform.SetParent(null, true);
        coin.GoToPiggyBank();
    }
}
