using System.Numerics;
using Mintline.Engine;
using Mintline.Platform;
using Velmora;

namespace Mintline.Game;

/// <summary>The press's event hub; receivers are bound in the press template.</summary>
public sealed class PressEvents : Behaviour
{
    [Authored] public EngineEvent PressEvent = new();
    [Authored] public EngineEvent ThrowEvent = new();
    [Authored] public EngineEvent EnterRoadPressAreaEvent = new();
    [Authored] public EngineEvent EnterWallPressAreaEvent = new();
    [Authored] public EngineEvent EnterFinishPressAreaEvent = new();
}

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
        foreach (var effect in pressParticles) ContentHooks.Play(effect);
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

/// <summary>The cutting shape of one press head; only used for cutting, so its renderer is hidden.</summary>
public sealed class PressCylinder : Behaviour
{
    [Authored] public MeshRenderer? cylinderMeshRenderer;
    [Authored] public PressCylinderMetalDetector? metalDetector;

    protected override void Start()
    {
        if (cylinderMeshRenderer != null) cylinderMeshRenderer.Enabled = false;
    }

    public List<MetalPlate> GetMetalPlates() => metalDetector?.MetalPlates ?? new List<MetalPlate>();

    public SceneObject? GetCylinderObject() => cylinderMeshRenderer != null ? cylinderMeshRenderer.SceneObject : null;
}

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
        if (plate != null) MetalPlates.Remove(plate);
    }
}

/// <summary>
/// One area kind under one cylinder: on each stamp it leaves a print and, over its kind of area, cuts the
/// plates and makes a coin; on the throw it sends that coin where its kind of area sends coins.
/// </summary>
public abstract class BaseCylinderPressAreaDetector<T> : Behaviour where T : BasePressArea
{
    [Authored] public PressCylinder? pressCylinder;
    [Authored] public Press? press;
    [Authored] public PressEvents? pressEvents;
    [Authored] public Transform? coinCreationPoint;
    [Authored] public Transform? coinPrintPoint;

    public bool IsOnArea { get; set; }
    public Coin? CurrentCoin { get; set; }

    protected abstract Action EnterPressAreaAction { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GetComponent<T>() == null) return;
        EnterPressAreaAction();
        IsOnArea = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GetComponent<T>() == null) return;
        IsOnArea = false;
    }

    public virtual void PressAction()
    {
        if (press == null) return;
        press.CreateCoinPrint((coinPrintPoint ?? Transform).Position);
        if (!IsOnArea) return;
        if (pressCylinder != null) press.MeshDeformation(pressCylinder);
        CurrentCoin = press.CreateCoin((coinCreationPoint ?? Transform).Position);
    }

    public abstract void ThrowAction();

    /// <summary>Hands the waiting coin over and forgets it; nothing when none is waiting.</summary>
    protected void Throw(Action<Press, Coin> send)
    {
        var coin = CurrentCoin;
        if (coin == null || press == null)
        {
            CurrentCoin = null;
            return;
        }
        CurrentCoin = null;
        send(press, coin);
    }
}

public sealed class PressCylinderRoadPressAreaDetector : BaseCylinderPressAreaDetector<RoadPressArea>
{
    protected override Action EnterPressAreaAction => () => pressEvents?.EnterRoadPressAreaEvent.Invoke();

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromRoadPressArea(c));
}

public sealed class PressCylinderWallPressAreaDetector : BaseCylinderPressAreaDetector<WallPressArea>
{
    protected override Action EnterPressAreaAction => () => pressEvents?.EnterWallPressAreaEvent.Invoke();

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromWallPressArea(c));
}

public sealed class PressCylinderFinishPressAreaDetector : BaseCylinderPressAreaDetector<FinishPressArea>
{
    protected override Action EnterPressAreaAction => EnterPressArea;

    public void EnterPressArea()
    {
        GameSignals.CallOnFinishPressArea.Invoke(null).Skip();
        pressEvents?.EnterFinishPressAreaEvent.Invoke();
    }

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromFinishPressArea(c));
}
