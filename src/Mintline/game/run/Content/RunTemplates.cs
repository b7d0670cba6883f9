/*
 * Turns the run settings and press definitions into template objects and the tables that point at
 * them. The constructor builds the presses first, because each press-power level looks its press
 * up by id, then gives each level its own coin, print and plate material. The static builders keep
 * no state: each creates a root, adds its components, then sets the references and event bindings
 * between them in code. BuildPress calls PressController twice, once for the heads and once for
 * the feeding hand, so both strokes share their timing.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The run's templates, built once from content as inactive scene objects: presses by id, coin prints,
/// the plain coins of the starting press-power levels, and the press-power and press-rate tables.
/// </summary>
public sealed class RunTemplates
{
    public RunTemplates(RunSettings settings, PressesSection presses)
    {
        Settings = settings;
        // Has to run before the power loop, which indexes PressData by id and throws on an id that
        // is not there. Two definitions with the same id leave the later one in place.
        foreach (var def in presses.Presses) PressData[def.Id] = new PressDataSO { Id = def.Id, PressPrefab = BuildPress(def, settings), PressCount = def.Cylinders };
        var powers = new List<PressPowerData>();
        for (int i = 0; i < settings.StartingUpgrades.PressPower.Count; i++)
        {
            var p = settings.StartingUpgrades.PressPower[i];
            var coin = new CoinDataSO
            {
                Id = "coin" + i,
                Value = p.CoinValue,
                CoinPrefab = BuildPlainCoin("Coin" + i, p.CoinColour),
                CoinPrint = BuildCoinPrint("CoinPrint" + i, p.CoinColour, settings.Palette.Print),
            };
            // The coin's data and its prefab point at each other, so this half of the link waits
            // until the data object exists.
            coin.CoinPrefab!.CoinDataSO = coin;
            powers.Add(new PressPowerData
            {
                PressDataSO = PressData[p.Press],
                CoinDataSO = coin,
                MetalPlateMaterial = Shapes.Lit("Plate" + i, p.PlateColour, 0.7f),
            });
        }
        PressPower = new PressPowerUpgradeSO { upgradeValues = powers.ToArray() };
        // ToArray copies the rates, so adding to or removing from the settings list afterwards
        // does not alter this table.
        PressRate = new PressRateUpgradeSO { upgradeValues = settings.StartingUpgrades.PressRate.ToArray(), MaxPressRateValue = settings.StartingUpgrades.MaxPressRate };
    }

    public RunSettings Settings { get; }
    public Dictionary<string, PressDataSO> PressData { get; } = new();
    public PressPowerUpgradeSO PressPower { get; }
    public PressRateUpgradeSO PressRate { get; }

    /// <summary>The stamping controller: rest, a road stroke and a quicker wall stroke, each a loop with the press and throw events.</summary>
    public static AnimatorController PressController(StrokeSettings s, IReadOnlyList<string> heads, bool withEvents)
    {
        // Speed starts at 1, so strokes play at their authored length until something sets the
        // parameter.
        var c = new AnimatorController(withEvents ? "Press" : "Hand")
            .AddBool("RoadPressMove").AddBool("WallPressMove").AddTrigger("Idle").AddFloat("Speed", 1f);
        // Builds one looping stroke. PressAt and ThrowAt are fractions of its length, so the road
        // and wall strokes have the same shape at different durations. With PressAt 0.5 and a
        // stroke of 0.4 seconds, the press falls at 0.2 seconds.
        AnimationClip Stroke(string name, float seconds)
        {
            var clip = new AnimationClip(name, seconds, loop: true);
            // The hand's clips leave the events out; otherwise each stroke would raise Press and
            // Throw from two animators.
            if (withEvents) clip.AddEvent(s.PressAt * seconds, "Press").AddEvent(s.ThrowAt * seconds, "Throw");
            // Each head lifts slightly until 80% of the press time, drops to full travel at the
            // press, is back to 60% of it at the throw and ends at zero. First and last keys
            // match, so the loop has no jump. The keys are in time order only while 0 < PressAt <
            // ThrowAt < 1.
            foreach (var head in heads)
                clip.AddCurve(head, CurveProperty.LocalPosition)
                    .Key(0f, Vector3.Zero)
                    .Key(s.PressAt * seconds * 0.8f, new Vector3(0f, 0.08f, 0f), Ease.OutQuad)
                    .Key(s.PressAt * seconds, new Vector3(0f, -s.HeadTravel, 0f), Ease.InQuad)
                    .Key(s.ThrowAt * seconds, new Vector3(0f, -s.HeadTravel * 0.6f, 0f), Ease.Linear)
                    .Key(seconds, Vector3.Zero, Ease.InOutSine);
            return clip;
        }
        var rest = new AnimationClip("Rest", 1f, loop: true);
        // Keys the heads at zero, so the rest state has a pose of its own instead of whatever
        // point the stroke had reached.
        foreach (var head in heads) rest.AddCurve(head, CurveProperty.LocalPosition).Key(0f, Vector3.Zero);
        var idle = c.AddState("Idle", rest);
        // Only the two strokes follow Speed; Rest has no speed parameter.
        var road = c.AddState("Road", Stroke("RoadStroke", s.RoadStrokeSeconds), speedParameter: "Speed");
        var wall = c.AddState("Wall", Stroke("WallStroke", s.WallStrokeSeconds), speedParameter: "Speed");
        // Clearing a bool does not stop a stroke: Road and Wall leave only for each other or on
        // the Idle trigger. Set just one of the two bools at a time, since with both true each
        // stroke's exit condition is met as soon as it is entered.
        idle.AddTransition(road).When("RoadPressMove", true);
        idle.AddTransition(wall).When("WallPressMove", true);
        road.AddTransition(wall).When("WallPressMove", true);
        wall.AddTransition(road).When("RoadPressMove", true);
        c.AddAnyStateTransition(idle).WhenTrigger("Idle");
        c.DefaultState = idle;
        return c;
    }

    /// <summary>
    /// A press: a frame over 1 to 3 heads; under each head a hidden cutting cylinder with its plate detector
    /// and the three area detectors, which stay put while the visible head strokes.
    /// </summary>
    public static Press BuildPress(PressDefinition def, RunSettings settings)
    {
        var root = Shapes.Template("Press_" + def.Id);
        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the press goes where code moves it and does not fall
        // or get pushed.
        body.IsKinematic = true;
        body.UseGravity = false;
        var press = root.AddComponent<Press>();
        press.Radius = def.Radius;
        press.coinCreationParent = root.Transform;
        var events = root.AddComponent<PressEvents>();
        var animation = root.AddComponent<PressAnimation>();
        var model = new SceneObject("Model", root.Transform);
        animation.modelParent = model.Transform;
        animation.pressEvents = events;

        var frame = Shapes.Lit("PressFrame", def.Frame, 0.4f);
        var headMat = Shapes.Lit("PressHead", def.Head, 0.8f);
        var dieMat = Shapes.Lit("PressDie", Color.Lerp(def.Head, Color.White, 0.35f), 0.9f);
        var cutMat = Shapes.Lit("HoleEdge", settings.Palette.HoleEdge, 0.5f);
        // Distance from the centre to each post: half the row of cylinders, one radius and a 0.3
        // gap. Three cylinders of radius 0.4 at spacing 1 give 1 + 0.4 + 0.3 = 1.7; a single
        // cylinder drops the spacing term.
        float span = (def.Cylinders - 1) * def.Spacing / 2f + def.Radius + 0.3f;
        const float top = 2.1f;
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part(model.Transform, "Post", Shapes.Box(new Vector3(0.16f, top, 0.3f)), frame, new Vector3(side * span, top / 2f, 0f));
        // The extra 0.16 is one post width, half for each side, so the beam ends flush with the
        // outer faces of the posts.
        Shapes.Part(model.Transform, "Beam", Shapes.Box(new Vector3(2f * span + 0.16f, 0.24f, 0.42f)), frame, new Vector3(0f, top, 0f));

        var heads = new List<string>();
        for (int i = 0; i < def.Cylinders; i++)
        {
            // Centres the row on x = 0: three cylinders at spacing 1 stand at -1, 0 and 1, two at
            // -0.5 and 0.5. The 2f matters, as integer division would shift even counts.
            float x = (i - (def.Cylinders - 1) / 2f) * def.Spacing;
            // The head strokes; its rod and die are only its look.
            var head = new SceneObject("Head" + i, model.Transform);
            head.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // This path has to match the object names above, because the clips find their heads by
            // it, starting from the root that carries the animator.
            heads.Add("Model/Head" + i);
            Shapes.Part(head.Transform, "Rod", Shapes.Cylinder(0.1f, 1.5f, 12), headMat, new Vector3(0f, 1.4f, 0f));
            Shapes.Part(head.Transform, "Die", Shapes.Cylinder(def.Radius, 0.28f), dieMat, new Vector3(0f, 0.62f, 0f));
            Shapes.Part(head.Transform, "Ring", Shapes.Cylinder(def.Radius + 0.06f, 0.08f), headMat, new Vector3(0f, 0.78f, 0f));

            // The cutting shape reaches through any plate under it whatever the stroke.
            var cylinderObject = Shapes.Part(model.Transform, "Cylinder" + i, Shapes.Cylinder(def.Radius, 0.9f, 28), cutMat, new Vector3(x, 0.05f, 0f));
            var cylinder = cylinderObject.AddComponent<PressCylinder>();
            cylinder.cylinderMeshRenderer = cylinderObject.GetComponent<MeshRenderer>();
            var metalTrigger = cylinderObject.AddComponent<CylinderCollider>();
            // The trigger is a tenth narrower than the drawn cylinder, so a plate that only grazes
            // the edge is not detected: radius 0.4 detects within 0.36.
            metalTrigger.Radius = def.Radius * 0.9f;
            metalTrigger.Height = 0.9f;
            metalTrigger.IsTrigger = true;
            cylinder.metalDetector = cylinderObject.AddComponent<PressCylinderMetalDetector>();

            // One object with one trigger sphere carries all three area detectors of this
            // cylinder. It hangs from the model, not the head, so the stroke does not move it.
            var detector = Shapes.Point(model.Transform, "AreaDetector" + i, new Vector3(x, 0.45f, 0f));
            var sphere = detector.AddComponent<SphereCollider>();
            sphere.Radius = 0.2f;
            sphere.IsTrigger = true;
            // A child of the detector, so coins appear 0.1 above the point used for the print.
            var coinPoint = Shapes.Point(detector.Transform, "CoinCreationPoint", new Vector3(0f, 0.1f, 0f));
            // Generic because the three detectors differ only in their area type. It captures this
            // pass's cylinder, detector and coin point, while press and events are shared by the
            // whole press.
            void Wire<T>(BaseCylinderPressAreaDetector<T> d) where T : BasePressArea
            {
                d.pressCylinder = cylinder;
                d.press = press;
                d.pressEvents = events;
                d.coinCreationPoint = coinPoint.Transform;
                d.coinPrintPoint = detector.Transform;
                // Each detector of each cylinder listens to the same two events, so one Press on a
                // three-cylinder press reaches nine detectors.
                events.PressEvent.Bind(d, nameof(d.PressAction));
                events.ThrowEvent.Bind(d, nameof(d.ThrowAction));
            }
            Wire(detector.AddComponent<PressCylinderRoadPressAreaDetector>());
            Wire(detector.AddComponent<PressCylinderWallPressAreaDetector>());
            Wire(detector.AddComponent<PressCylinderFinishPressAreaDetector>());
        }
        events.EnterRoadPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterRoadPressAreaAction));
        events.EnterWallPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterWallPressAreaAction));
        events.EnterFinishPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterFinishPressAreaAction));

        var pressAnimator = root.AddComponent<Animator>();
        // Comes after the loop because the clips need the complete list of head paths.
        pressAnimator.Controller = PressController(settings.Stroke, heads, withEvents: true);
        animation.pressAnimator = pressAnimator;
        root.AddComponent<PressAnimationEventReceiver>();

        // The hand that feeds the press: a glove on the frame that pats in time with the strokes.
        var hand = new SceneObject("Hand", model.Transform);
        // Stands 0.25 outside the post at +span, so it moves outwards as the press gets wider.
        hand.Transform.LocalPosition = new Vector3(span + 0.25f, 0.9f, -0.2f);
        var glove = new SceneObject("Glove", hand.Transform);
        Shapes.Part(glove.Transform, "Palm", Shapes.Sphere(0.17f), Shapes.Lit("Glove", settings.Palette.PlayerSkin), Vector3.Zero, scale: new Vector3(1f, 0.7f, 1.2f));
        var handAnimator = hand.AddComponent<Animator>();
        // This animator sits on the hand itself, so its path is just "Glove", without the "Model/"
        // prefix.
        handAnimator.Controller = PressController(settings.Stroke, new[] { "Glove" }, withEvents: false);
        animation.handAnimator = handAnimator;
        return press;
    }

    /// <summary>The print a stamp leaves on the road: a flat embossed disc.</summary>
    public static SceneObject BuildCoinPrint(string name, Color coin, Color print)
    {
        var root = Shapes.Template(name);
        var mat = Shapes.Lit(name, Color.Lerp(coin, print, 0.6f), 0.3f, 0.1f);
        Shapes.Part(root.Transform, "Disc", Shapes.Cylinder(0.3f, 0.012f), mat, Vector3.Zero);
        // The rim is 0.04 wider than the disc, thinner and slightly lower, so it shows as a darker
        // ring around the disc without covering its top.
        Shapes.Part(root.Transform, "Rim", Shapes.Cylinder(0.34f, 0.006f), Shapes.Lit(name + "Rim", Color.Lerp(coin, Color.Black, 0.35f)), new Vector3(0f, -0.004f, 0f));
        return root;
    }

    /// <summary>
    /// A plain coin for the starting press-power levels: the coin's states and movement wired as the coins
    /// expect, with a simple gold look.
    /// </summary>
    public static Coin BuildPlainCoin(string name, Color colour)
    {
        var root = Shapes.Template(name);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.25f;
        collider.IsTrigger = true;
        // The components are all added before any wiring, since they refer to one another.
        var coin = root.AddComponent<Coin>();
        var events = root.AddComponent<CoinEvents>();
        var fsm = root.AddComponent<CoinFSM>();
        var movement = root.AddComponent<CoinMovement>();
        var animation = root.AddComponent<CoinAnimation>();
        var treadmill = root.AddComponent<CoinTreadmillState>();
        var wall = root.AddComponent<CoinWallState>();
        var piggy = root.AddComponent<CoinPiggyBankState>();
        var plinko = root.AddComponent<CoinPlinkoState>();
        coin.coinEvents = events;
        fsm.treadmillState = treadmill;
        fsm.wallState = wall;
        fsm.piggyBankState = piggy;
        fsm.plinkoState = plinko;
        // A new state has to be added to this array as well as to the machine's fields, or its
        // baseFSM stays unset.
        foreach (var s in new BaseState[] { treadmill, wall, piggy, plinko }) s.baseFSM = fsm;
        movement.coin = coin;
        movement.coinRb = body;
        movement.coinCollider = collider;
        treadmill.coinMovement = movement;
        treadmill.coinAnimation = animation;
        wall.coin = coin;
        wall.coinMovement = movement;
        wall.coinAnimation = animation;
        piggy.coin = coin;
        piggy.coinMovement = movement;
        piggy.coinAnimation = animation;
        events.GoToTreadmillEvent.Bind(fsm, nameof(CoinFSM.GoToTreadmillAction));
        events.GoToWallEvent.Bind(fsm, nameof(CoinFSM.GoToWallAction));
        events.GoToPiggyBankEvent.Bind(fsm, nameof(CoinFSM.GoToPiggyBankAction));
        events.PlinkoInteractionEvent.Bind(fsm, nameof(CoinFSM.PlinkoInteractionAction));
        // This event has two listeners: the machine, bound above, and the animation.
        events.PlinkoInteractionEvent.Bind(animation, nameof(CoinAnimation.PlinkoInteractionAction));
        events.PlinkoSpawnInHandEvent.Bind(animation, nameof(CoinAnimation.PlinkoSpawnInHandAction));
        events.PlinkoSpawnInHandEvent.Bind(movement, nameof(CoinMovement.SpawnInPlinkoHandAction));
        events.DropForPlinkoEvent.Bind(movement, nameof(CoinMovement.DropForPlinkoAction));
        events.CoinPotInteractionEvent.Bind(movement, nameof(CoinMovement.CoinPotInteractionAction));
        var model = new SceneObject("Model", root.Transform);
        animation.modelParent = model.Transform;
        var gold = Shapes.Lit(name, colour, 0.9f, 0.3f);
        // Turned 90 degrees about X, so the coin stands on its edge with its faces along Z.
        Shapes.Part(model.Transform, "Face", Shapes.Cylinder(0.25f, 0.07f), gold, Vector3.Zero, new Vector3(90f, 0f, 0f));
        // Thicker than the face by 0.015, so the emboss stands out 0.0075 on both sides.
        Shapes.Part(model.Transform, "Emboss", Shapes.Cylinder(0.16f, 0.085f), Shapes.Lit(name + "Emboss", Color.Lerp(colour, Color.White, 0.3f), 0.9f, 0.1f), Vector3.Zero, new Vector3(90f, 0f, 0f));
        return coin;
    }
}
