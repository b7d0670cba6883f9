using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The coin, cash and upgrade assets built from the content once per engine run: coin templates (inactive scene
/// objects), coin types, the four upgrade tables and the tuning records the level builders read.
/// </summary>
public sealed class ContentLibrary
{
    private static ContentLibrary? _current;

    static ContentLibrary() => EngineLoop.Resetting += () => _current = null;

    private ContentLibrary(GameContent content, Func<string, PressDataSO?>? pressResolver)
    {
        Content = content;
        CoinMove = content.TryGet<CoinMovementSection>()?.Data ?? new CoinMoveDataSO();
        Finish = content.TryGet<FinishSection>() ?? new FinishSection();
        Plinko = content.TryGet<PlinkoSection>() ?? new PlinkoSection();
        var coins = content.TryGet<CoinsSection>();
        if (coins is not null)
            foreach (var type in coins.Types.Values) Coins[type.Id] = ContentTemplates.BuildCoinType(type, CoinMove);
        CashTemplate = ContentTemplates.BuildCash(Finish);
        var up = content.TryGet<UpgradesSection>() ?? new UpgradesSection();
        PressPower = new PressPowerUpgradeSO
        {
            value = up.PressPowerPrice.Value, increment = up.PressPowerPrice.Increment, expo = up.PressPowerPrice.Expo,
            upgradeValues = up.PressPower.Select(l => new PressPowerData
            {
                PressDataSO = pressResolver?.Invoke(l.Press) ?? ResolvePress(l.Press),
                CoinDataSO = Coins.TryGetValue(l.Coin, out var c) ? c : Coins.Values.FirstOrDefault() ?? new CoinDataSO(),
                MetalPlateMaterial = new Material("Plate_" + l.Press, l.Plate),
            }).ToArray(),
        };
        PressRate = new PressRateUpgradeSO
        {
            value = up.PressRatePrice.Value, increment = up.PressRatePrice.Increment, expo = up.PressRatePrice.Expo,
            upgradeValues = up.PressRate.ToArray(),
            MaxPressRateValue = up.MaxPressRateValue,
        };
        PlinkoUpgrade = new PlinkoUpgradeSO
        {
            value = up.PlinkoPrice.Value, increment = up.PlinkoPrice.Increment, expo = up.PlinkoPrice.Expo,
            upgradeValues = up.Plinko.Select((l, i) => new PlinkoUpgradeData { ValueFactor = l.ValueFactor, BoxObject = ContentTemplates.BuildPotBox(l.Box, i) }).ToArray(),
        };
        FinishUpgrade = new FinishUpgradeSO
        {
            value = up.FinishPrice.Value, increment = up.FinishPrice.Increment, expo = up.FinishPrice.Expo,
            upgradeValues = up.Finish.ToArray(),
        };
        SaveKeys = up.SaveKeys;
    }

    /// <summary>The library of the running engine; null until <see cref="Use"/>.</summary>
    public static ContentLibrary? Current => _current;

    /// <summary>
    /// Builds the library from loaded content. <paramref name="pressResolver"/> turns a press id into the run's press
    /// asset; without one (or for an id it does not know) a press asset with that id and one press is made.
    /// </summary>
    public static ContentLibrary Use(GameContent content, Func<string, PressDataSO?>? pressResolver = null)
        => _current = new ContentLibrary(content, pressResolver);

    public static ContentLibrary Require()
        => _current ?? throw new InvalidOperationException("ContentLibrary: no content in use; call ContentLibrary.Use(content) before building levels");

    public GameContent Content { get; }
    public CoinMoveDataSO CoinMove { get; }
    public FinishSection Finish { get; }
    public PlinkoSection Plinko { get; }
    public Dictionary<string, CoinDataSO> Coins { get; } = new(StringComparer.Ordinal);
    public Cash CashTemplate { get; }
    public PressPowerUpgradeSO PressPower { get; }
    public PressRateUpgradeSO PressRate { get; }
    public PlinkoUpgradeSO PlinkoUpgrade { get; }
    public FinishUpgradeSO FinishUpgrade { get; }
    public IReadOnlyDictionary<string, string> SaveKeys { get; }

    private readonly Dictionary<string, PressDataSO> _presses = new(StringComparer.Ordinal);

    private PressDataSO ResolvePress(string id)
    {
        if (!_presses.TryGetValue(id, out var p)) _presses[id] = p = new PressDataSO { Id = id, PressCount = 1 };
        return p;
    }
}

/// <summary>Builds the coin, print, cash and pot-box templates: inactive scene objects kept across scene loads.</summary>
public static class ContentTemplates
{
    /// <summary>Coins fly on the ignore-raycast layer, so a coin's search ray is never filled by other coins; they never collide with each other.</summary>
    public const int CoinLayer = Physics.IgnoreRaycastLayer;

    public static SceneObject Template(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        EngineObject.DontDestroyOnLoad(o);
        return o;
    }

    public static SceneObject Shape(string name, Transform parent, Mesh mesh, Color colour, Vector3 localPosition, float emission = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name, colour, emission);
        return o;
    }

    public static CoinDataSO BuildCoinType(CoinType type, CoinMoveDataSO move)
    {
        var print = Template("CoinPrint_" + type.Id);
        Shape("Print", print.Transform, MeshBuilder.Cylinder(type.Radius, 0.005f), type.PrintColour, Vector3.Zero);
        var coin = BuildCoin(type, move);
        var so = new CoinDataSO { Id = type.Id, CoinPrefab = coin, Value = type.Value, CoinPrint = print, CoinSprite = type.Sprite };
        coin.CoinDataSO = so;
        return so;
    }

    /// <summary>The coin template: the state machine, movement, animation, a kinematic body and a disc collider.</summary>
    public static Coin BuildCoin(CoinType type, CoinMoveDataSO move)
    {
        var root = Template("Coin_" + type.Id);
        root.Layer = CoinLayer;
        // Coins pass through each other: two discs in one plane meet cap to cap, which the frozen axes cannot resolve.
        Physics.IgnoreLayerCollision(CoinLayer, CoinLayer);
        var coin = root.AddComponent<Coin>();
        var events = root.AddComponent<CoinEvents>();
        var fsm = root.AddComponent<CoinFSM>();
        var treadmill = root.AddComponent<CoinTreadmillState>();
        var wall = root.AddComponent<CoinWallState>();
        var piggy = root.AddComponent<CoinPiggyBankState>();
        var plinko = root.AddComponent<CoinPlinkoState>();
        var movement = root.AddComponent<CoinMovement>();
        var animation = root.AddComponent<CoinAnimation>();
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.1f;
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        // The disc moves only in its own plane, where it is a coin's width across: at the speeds a board gives it
        // (under 10 m/s) no peg, wall or floor is thin enough to skip, so it needs no sweeping.
        body.ContinuousCollisionDetection = false;
        var collider = root.AddComponent<CylinderCollider>();
        collider.Radius = type.Radius;
        collider.Height = type.Thickness;
        collider.Material = new PhysicsMaterial { Friction = 0.2f, Bounciness = 0.35f };

        var model = new SceneObject("Model", root.Transform);
        model.Layer = CoinLayer;
        Shape("Face", model.Transform, MeshBuilder.Cylinder(type.Radius, type.Thickness), type.Colour, Vector3.Zero, 0.15f).Layer = CoinLayer;
        Shape("Rim", model.Transform, MeshBuilder.Tube(type.Radius * 0.7f, type.Radius * 0.78f, type.Thickness * 1.3f), Build.Shade(type.Colour, 0.8f), Vector3.Zero).Layer = CoinLayer;

        coin.coinEvents = events;
        fsm.treadmillState = treadmill;
        fsm.wallState = wall;
        fsm.piggyBankState = piggy;
        fsm.plinkoState = plinko;
        foreach (var s in new BaseState[] { treadmill, wall, piggy, plinko }) s.baseFSM = fsm;
        treadmill.coinMovement = movement;
        treadmill.coinAnimation = animation;
        wall.coin = coin; wall.coinMovement = movement; wall.coinAnimation = animation; wall.coinMoveDataSo = move;
        piggy.coin = coin; piggy.coinMovement = movement; piggy.coinAnimation = animation; piggy.coinMoveDataSo = move;
        movement.coin = coin;
        movement.coinMoveDataSo = move;
        movement.coinRb = body;
        movement.coinCollider = collider;
        animation.modelParent = model.Transform;
        animation.coinMoveDataSo = move;

        events.GoToTreadmillEvent.Bind(fsm, nameof(CoinFSM.GoToTreadmillAction));
        events.GoToWallEvent.Bind(fsm, nameof(CoinFSM.GoToWallAction));
        events.GoToPiggyBankEvent.Bind(fsm, nameof(CoinFSM.GoToPiggyBankAction));
        events.PlinkoInteractionEvent.Bind(fsm, nameof(CoinFSM.PlinkoInteractionAction));
        events.PlinkoInteractionEvent.Bind(animation, nameof(CoinAnimation.PlinkoInteractionAction));
        events.PlinkoSpawnInHandEvent.Bind(animation, nameof(CoinAnimation.PlinkoSpawnInHandAction));
        events.PlinkoSpawnInHandEvent.Bind(movement, nameof(CoinMovement.SpawnInPlinkoHandAction));
        events.DropForPlinkoEvent.Bind(movement, nameof(CoinMovement.DropForPlinkoAction));
        events.CoinPotInteractionEvent.Bind(movement, nameof(CoinMovement.CoinPotInteractionAction));
        return coin;
    }

    /// <summary>The cash a broken piggy bank leaves: a bundle of notes with a trigger and a burst.</summary>
    public static Cash BuildCash(FinishSection look)
    {
        var root = Template("Cash");
        var cash = root.AddComponent<Cash>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, 1.5f, 1.2f);
        trigger.Center = new Vector3(0f, 0.75f, 0f);
        var model = new SceneObject("Model", root.Transform);
        for (int i = 0; i < 3; i++)
            Shape("Note" + i, model.Transform, MeshBuilder.Box(new Vector3(0.8f, 0.08f, 0.45f)), Build.Shade(look.CashColour, 1f - 0.1f * i), new Vector3(0f, 0.1f + 0.09f * i, 0f), 0.1f);
        model.SetActive(false);
        var burst = new SceneObject("Burst", root.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        ContentHooks.Burst(burst, look.CashColour, 24);
        cash.modelParent = model.Transform;
        cash.particleSystem = burst;
        cash.cashCollider = trigger;
        return cash;
    }

    /// <summary>The box every coin pot shows at one Plinko level.</summary>
    public static SceneObject BuildPotBox(Color colour, int level)
    {
        var root = Template("PotBox" + level);
        Shape("Back", root.Transform, MeshBuilder.Box(new Vector3(0.55f, 0.5f, 0.06f)), colour, new Vector3(0f, 0.25f, 0.2f));
        Shape("Left", root.Transform, MeshBuilder.Box(new Vector3(0.05f, 0.5f, 0.4f)), Build.Shade(colour, 0.85f), new Vector3(-0.28f, 0.25f, 0f));
        Shape("Right", root.Transform, MeshBuilder.Box(new Vector3(0.05f, 0.5f, 0.4f)), Build.Shade(colour, 0.85f), new Vector3(0.28f, 0.25f, 0f));
        return root;
    }
}
