using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A coin type's templates: the coin itself and the print a stamp leaves on a plate; both outlive the scene.</summary>
public static class CoinTemplates
{
    /// <summary>Coins fly on the ignore-raycast layer, so a coin's search ray is never filled by other coins; they never collide with each other.</summary>
    public const int CoinLayer = Physics.IgnoreRaycastLayer;

    public static CoinDataSO BuildCoinType(CoinType type, CoinMoveDataSO move)
    {
        var print = BuildPrint(type);
        var coin = BuildCoin(type, move);
        var so = new CoinDataSO { Id = type.Id, CoinPrefab = coin, Value = type.Value, CoinPrint = print, CoinSprite = type.Sprite };
        coin.CoinDataSO = so;
        return so;
    }

    /// <summary>
    /// The print of a stamp: the coin's face pressed into the road (a dark disc inside a rim and a ring of the coin's
    /// metal), which fades out shortly after.
    /// </summary>
    public static SceneObject BuildPrint(CoinType type)
    {
        var print = TemplateKit.LastingTemplate("CoinPrint_" + type.Id);
        var metal = Color.Lerp(type.PrintColour, type.Colour, 0.5f);
        float r = type.Radius;
        var parts = new[]
        {
            TemplateKit.Shape(print.Transform, "Face", TemplateKit.Cylinder(r * 0.8f, 0.004f), type.PrintColour, Vector3.Zero),
            TemplateKit.Shape(print.Transform, "Rim", TemplateKit.Tube(r * 0.8f, r, 0.008f), metal, Vector3.Zero),
            TemplateKit.Shape(print.Transform, "Ring", TemplateKit.Tube(r * 0.42f, r * 0.52f, 0.008f), metal, Vector3.Zero),
        };
        var fade = print.AddComponent<CoinPrintFade>();
        fade.renderers = parts.Select(p => p.GetComponent<MeshRenderer>()!).ToArray();
        return print;
    }

    /// <summary>The coin template: the state machine, movement, animation, a kinematic body and a disc collider.</summary>
    public static Coin BuildCoin(CoinType type, CoinMoveDataSO move)
    {
        var root = TemplateKit.LastingTemplate("Coin_" + type.Id);
        root.Layer = CoinLayer;
        // Coins pass through each other: two discs in one plane meet cap to cap, which the frozen axes cannot resolve.
        Physics.IgnoreLayerCollision(CoinLayer, CoinLayer);
        var coin = root.AddComponent<Coin>();
        var events = root.AddComponent<CoinEvents>();
        var fsm = root.AddComponent<CoinFSM>();
        var treadmill = fsm.AddState<CoinTreadmillState>();
        var wall = fsm.AddState<CoinWallState>();
        var piggy = fsm.AddState<CoinPiggyBankState>();
        var plinko = fsm.AddState<CoinPlinkoState>();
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
        TemplateKit.Shape(model.Transform, "Face", TemplateKit.Cylinder(type.Radius, type.Thickness), type.Colour, Vector3.Zero, 0.15f).Layer = CoinLayer;
        TemplateKit.Shape(model.Transform, "Rim", TemplateKit.Tube(type.Radius * 0.7f, type.Radius * 0.78f, type.Thickness * 1.3f), TemplateKit.Shade(type.Colour, 0.8f), Vector3.Zero).Layer = CoinLayer;

        coin.coinEvents = events;
        fsm.treadmillState = treadmill;
        fsm.wallState = wall;
        fsm.piggyBankState = piggy;
        fsm.plinkoState = plinko;
        treadmill.coinMovement = movement;
        treadmill.coinAnimation = animation;
        foreach (var s in new CoinTargetState[] { wall, piggy })
        {
            s.coin = coin;
            s.coinMovement = movement;
            s.coinAnimation = animation;
            s.coinMoveDataSo = move;
        }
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
}
