using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// "plinko": the Plinko board at "z": "rows" rows of pegs over a board "width" by "height" metres, one pot per entry
/// of "pots" (each the pot's own factor; at least 7), the hand above, two effect boxes, the board's camera, the
/// player and coin detectors at its foot and the end point "endDistance" metres past it where the player runs on.
/// </summary>
public sealed class PlinkoBuilder : LevelElementBuilder<PlinkoSpec>
{
    public const int MinPots = 7;

    private static readonly float[] DefaultPots = { 5, 2, 1, 0.5f, 1, 2, 5 };

    public override string Kind => "plinko";

    public override PlinkoSpec Read(ElementReader r)
    {
        var spec = new PlinkoSpec(
            r.Z(),
            r.Int("rows", 7, 2, 20),
            r.Float("width", 6f, 2f, 20f),
            r.Float("height", 5f, 2f, 20f),
            r.Float("endDistance", 9f, 1f, 100f),
            r.Floats("pots", DefaultPots, 0f, "must be a list of pot factors", "must be a factor of 0 or more"));
        if (spec.Pots.Count < MinPots) r.Problem("pots", $"needs at least {MinPots} pots, not {spec.Pots.Count}");
        return spec;
    }

    public override void Build(PlinkoSpec spec, LevelBuildContext context)
        => context.Plinko = BuildBoard(context.LevelRoot.Transform, new Vector3(0f, 0f, spec.Z), spec, context.Level.HalfWidth, context.Library);

    public const float PegRadius = 0.07f;

    // The board stands 5 m past the player's detector. Its content is built standing (x across, y up, z toward the
    // back); it hangs under the model parent turned back by the same quarter turn the model parent makes on arrival,
    // so it lies on the road until the player comes and then stands up.
    private const float BoardOffset = 5f;

    public static Plinko BuildBoard(Transform parent, Vector3 localPosition, PlinkoSpec spec, float halfRoadWidth, ContentLibrary lib)
    {
        var tuning = lib.Plinko;
        var root = TemplateKit.Child(parent, "Plinko", localPosition);
        var plinko = root.AddComponent<Plinko>();
        var events = root.AddComponent<PlinkoEvents>();
        plinko.plincoEvents = events;
        plinko.graceSeconds = tuning.GraceSeconds;
        plinko.stuckSeconds = tuning.StuckSeconds;
        plinko.nudgeSpeed = tuning.NudgeSpeed;
        float roadWidth = halfRoadWidth * 2f;

        var playerDetectorObject = TemplateKit.Child(root.Transform, "PlayerDetector", Vector3.Zero);
        var playerDetector = playerDetectorObject.AddComponent<PlinkoPlayerDetector>();
        playerDetector.plinkoEvents = events;
        playerDetector.detectorCollider = TemplateKit.TriggerBox(playerDetectorObject, new Vector3(roadWidth, 2f, 0.4f), new Vector3(0f, 1f, 0f));

        var coinDetectorObject = TemplateKit.Child(root.Transform, "CoinDetector", new Vector3(0f, 0f, -1.2f));
        coinDetectorObject.AddComponent<PlinkoCoinDetector>().plinkoEvents = events;
        TemplateKit.TriggerBox(coinDetectorObject, new Vector3(roadWidth + 2f, 3f, 0.5f), new Vector3(0f, 1.5f, 0f));

        var stack = TemplateKit.Child(root.Transform, "Stack", new Vector3(-spec.Width / 2f - 0.6f, 0.05f, 1.2f));
        TemplateKit.Shape(stack.Transform, "Tray", TemplateKit.Cylinder(0.5f, 0.05f), TemplateKit.Shade(tuning.BoardColour, 1.4f), new Vector3(0f, -0.03f, 0f));
        plinko.stackPoint = stack.Transform;
        plinko.PlinkoEndPoint = TemplateKit.Child(root.Transform, "EndPoint", new Vector3(0f, 0f, BoardOffset + spec.Height + spec.EndDistance)).Transform;

        // Camera: off until the player arrives, then the brain blends to it.
        var (camPosition, camPitch) = CameraPlacement(spec);
        var camObject = TemplateKit.Child(root.Transform, "PlinkoCamera", camPosition);
        camObject.Transform.LocalRotation = Rotation.Euler(camPitch, 0f, 0f);
        var vcam = camObject.AddComponent<VirtualCamera>();
        vcam.Priority = 50;
        vcam.FieldOfView = CameraFieldOfView;
        vcam.Enabled = false;
        var plinkoCamera = root.AddComponent<PlinkoCamera>();
        plinkoCamera.cam = vcam;

        var modelParentObject = TemplateKit.Child(root.Transform, "Model", new Vector3(0f, 0f, BoardOffset));
        var modelParent = modelParentObject.AddComponent<PlinkoModelParent>();
        var board = TemplateKit.Child(modelParentObject.Transform, "Board", Vector3.Zero);
        board.Transform.LocalRotation = Quaternion.Inverse(Rotation.Euler(-90f, 0f, 0f));
        BuildPegsAndWalls(board.Transform, spec, tuning);
        var pots = BuildPots(board.Transform, spec, plinko);

        // Hand above the board.
        var handObject = TemplateKit.Child(board.Transform, "Hand", new Vector3(0f, spec.Height + 0.55f, 0f));
        var hand = handObject.AddComponent<PlinkoHand>();
        var handMovement = handObject.AddComponent<PlinkoHandMovement>();
        var handAnimation = handObject.AddComponent<PlinkoHandAnimation>();
        // A coin let go at the limits must still lie wholly inside the side walls.
        float room = spec.Width / 2f - 0.45f;
        handMovement.posXRightGap = Math.Min(tuning.HandRightGap, room);
        handMovement.posXLimit = Math.Min(tuning.HandLimit, room - handMovement.posXRightGap);
        handMovement.swerveSpeed = tuning.HandSwerveSpeed;
        handMovement.swerveFactor = tuning.HandSwerveFactor;
        handMovement.swerveSmoothTime = tuning.HandSmoothTime;
        var handModel = TemplateKit.Child(handObject.Transform, "HandModel", Vector3.Zero);
        var skin = new Color(1f, 0.8f, 0.65f);
        TemplateKit.Shape(handModel.Transform, "Palm", TemplateKit.Box(new Vector3(0.6f, 0.35f, 0.3f)), skin, new Vector3(0f, 0.3f, 0f));
        for (int i = 0; i < 4; i++)
            TemplateKit.Shape(handModel.Transform, "Finger" + i, TemplateKit.Capsule(0.06f, 0.35f), skin, new Vector3(-0.22f + i * 0.145f, 0.05f, 0f));
        TemplateKit.Shape(handModel.Transform, "Cuff", TemplateKit.Box(new Vector3(0.65f, 0.25f, 0.35f)), new Color(0.2f, 0.4f, 0.85f), new Vector3(0f, 0.6f, 0f));
        var spawn = TemplateKit.Child(handModel.Transform, "CoinSpawn", new Vector3(0f, -0.2f, 0f));
        var animator = handModel.AddComponent<Animator>();
        animator.Controller = HandController(tuning.DropCycleSeconds);
        handModel.AddComponent<PlinkoHandAnimationEventReceiver>();
        var pace = handModel.AddComponent<PlinkoHandPace>();
        pace.plinko = plinko;
        pace.handAnimator = animator;
        pace.cycleSeconds = tuning.DropCycleSeconds;
        pace.fastCycleSeconds = tuning.FastDropCycleSeconds;
        pace.fastStack = tuning.FastDropStack;
        hand.plinko = plinko;
        hand.coinSpawnParent = spawn.Transform;
        hand.plinkoHandAnimation = handAnimation;
        handAnimation.handMovement = handMovement;
        handAnimation.handAnimator = animator;
        handAnimation.plinkoHand = hand;
        plinko.hand = hand;

        // Effect boxes cover the board's sides until the player arrives.
        var boxes = new List<PlinkoEffectBox>();
        foreach (float side in new[] { -1f, 1f })
        {
            var boxObject = TemplateKit.Child(board.Transform, side < 0 ? "EffectBoxLeft" : "EffectBoxRight", new Vector3(side * (spec.Width / 4f + 0.05f), spec.Height / 2f, -0.35f));
            TemplateKit.Shape(boxObject.Transform, "Cover", TemplateKit.Box(new Vector3(spec.Width / 2f + 0.1f, spec.Height, 0.1f)), new Color(0.95f, 0.8f, 0.25f, 0.9f), Vector3.Zero, 0.1f);
            boxes.Add(boxObject.AddComponent<PlinkoEffectBox>());
        }

        events.PlayerInteractionEvent.Bind(plinko, nameof(Plinko.PlayerInteractionAction));
        events.PlayerInteractionEvent.Bind(plinkoCamera, nameof(PlinkoCamera.PlayerInteractionAction));
        events.PlayerInteractionEvent.Bind(modelParent, nameof(PlinkoModelParent.PlayerInteractionAction));
        events.PlayerInteractionEvent.Bind(handAnimation, nameof(PlinkoHandAnimation.PlayerInteractionAction));
        foreach (var b in boxes) events.PlayerInteractionEvent.Bind(b, nameof(PlinkoEffectBox.PlayerInteractionAction));
        events.CoinInteractionEvent.Bind(plinko, nameof(Plinko.CoinInteractionAction));
        events.PlinkoCompletedEvent.Bind(plinkoCamera, nameof(PlinkoCamera.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(modelParent, nameof(PlinkoModelParent.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(handAnimation, nameof(PlinkoHandAnimation.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(handMovement, nameof(PlinkoHandMovement.PlinkoCompletedAction));
        return plinko;
    }

    /// <summary>Vertical field of view of the board's camera, degrees; the screen is portrait 9:16.</summary>
    public const float CameraFieldOfView = 60f;

    /// <summary>Where the player stands while the board is played, metres from the board's detector (its trigger stops it there).</summary>
    public const float PlayerStandZ = -0.8f;

    /// <summary>
    /// The board's camera, in the board root's frame, and its downward tilt in degrees. It stands as close as the board's
    /// width allows on the portrait screen, with the pots low on the screen and the hand under the bars at the top, and
    /// high enough that the player between it and the board (and the press, slid back behind the player) stays under
    /// the bottom edge: the board fills the view and the player is never half in it.
    /// </summary>
    public static (Vector3 position, float pitch) CameraPlacement(PlinkoSpec spec)
    {
        const float potsBelowCentre = 25f, handAboveCentre = 22f, playerHead = 1.45f;
        float half = CameraFieldOfView / 2f;
        float tanHalfWidth = MathF.Tan(half * MathF.PI / 180f) * 9f / 16f;
        float top = spec.Height + 1.4f;
        static float Deg(float y, float z) => MathF.Atan2(y, z) * 180f / MathF.PI;
        for (float distance = MathF.Max(8f, (spec.Width / 2f + 0.4f) / (tanHalfWidth * 0.95f)); ; distance += 0.25f)
            for (float height = 0.2f * distance; height < 0.9f * distance; height += 0.1f)
            {
                float centre = Deg(-0.25f - height, distance) + potsBelowCentre;
                bool handFits = Deg(top - height, distance) - centre <= handAboveCentre;
                bool playerHidden = Deg(playerHead - height, distance + PlayerStandZ - BoardOffset) <= centre - half - 1f;
                if ((handFits && playerHidden) || distance > 60f)
                    return (new Vector3(0f, height, BoardOffset - distance), -centre);
            }
    }

    /// <summary>The hand's drop: a dip that takes the top coin and lets it go; "Drop" restarts it.</summary>
    public static AnimatorController HandController(float cycleSeconds)
    {
        var clip = new AnimationClip("Drop", cycleSeconds, false);
        clip.AddCurve("", CurveProperty.LocalPosition)
            .Key(0f, Vector3.Zero)
            .Key(cycleSeconds * 0.3f, new Vector3(0f, -0.25f, 0f), Ease.OutQuad)
            .Key(cycleSeconds, Vector3.Zero, Ease.InOutQuad);
        clip.AddEvent(cycleSeconds * 0.25f, "GetCoin");
        clip.AddEvent(cycleSeconds * 0.6f, "DropCoin");
        var controller = new AnimatorController("PlinkoHand");
        controller.AddTrigger("Drop");
        var idle = controller.AddState("Idle", null);
        var drop = controller.AddState("Drop", clip);
        controller.DefaultState = idle;
        controller.AddAnyStateTransition(drop, canTransitionToSelf: true).WhenTrigger("Drop");
        drop.AddTransition(idle).AfterExitTime(1f);
        return controller;
    }

    private static void BuildPegsAndWalls(Transform board, PlinkoSpec spec, PlinkoSection tuning)
    {
        TemplateKit.Shape(board, "Back", TemplateKit.Box(new Vector3(spec.Width + 0.3f, spec.Height + 0.3f, 0.1f)), tuning.BoardColour, new Vector3(0f, spec.Height / 2f, 0.3f));
        // A peg is a pin through the board (its collider) shown as a short shaft with a round head, so it reads as a
        // stud from the camera above the player rather than as a slanted stick.
        var shaftMesh = TemplateKit.Cylinder(PegRadius, 0.3f, 12);
        var headMesh = TemplateKit.Sphere(PegRadius * 1.45f, 14, 8);
        var pegLook = TemplateKit.Material("Peg", tuning.PegColour, 0.6f, 0.2f);
        float top = spec.TopRow, rowStep = spec.RowStep, spacing = spec.Spacing;
        for (int r = 0; r < spec.Rows; r++)
        {
            bool offset = r % 2 == 1;
            int n = offset ? spec.Pots.Count : spec.Pots.Count + 1;
            for (int i = 0; i < n; i++)
            {
                float x = -spec.Width / 2f + (offset ? (i + 0.5f) * spacing : i * spacing);
                // A peg too near a side wall would leave a gap a coin wedges in.
                if (spec.Width / 2f - Math.Abs(x) < 0.6f) continue;
                float y = top - r * rowStep;
                var peg = TemplateKit.Child(board, $"Peg{r}_{i}", new Vector3(x, y, 0f));
                peg.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                TemplateKit.Shape(board, $"PegShaft{r}_{i}", shaftMesh, pegLook, new Vector3(x, y, 0.12f), new Vector3(90f, 0f, 0f));
                TemplateKit.Shape(board, $"PegHead{r}_{i}", headMesh, pegLook, new Vector3(x, y, -0.12f));
                var c = peg.AddComponent<CylinderCollider>();
                c.Radius = PegRadius;
                c.Height = 0.5f;
                c.Material = new PhysicsMaterial { Friction = 0.1f, Bounciness = 0.3f };
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = TemplateKit.Shape(board, side < 0 ? "WallLeft" : "WallRight", TemplateKit.Box(new Vector3(0.12f, spec.Height + 0.3f, 0.5f)), TemplateKit.Shade(tuning.BoardColour, 1.5f),
                new Vector3(side * (spec.Width / 2f + 0.06f), spec.Height / 2f, 0f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.12f, spec.Height + 0.3f, 0.5f);
        }
        var floor = TemplateKit.Shape(board, "Floor", TemplateKit.Box(new Vector3(spec.Width + 0.3f, 0.1f, 0.5f)), TemplateKit.Shade(tuning.BoardColour, 1.5f), new Vector3(0f, -0.05f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(spec.Width + 0.3f, 0.1f, 0.5f);
    }

    private static List<CoinPot> BuildPots(Transform board, PlinkoSpec spec, Plinko plinko)
    {
        var list = new List<CoinPot>();
        float potWidth = spec.Width / spec.Pots.Count;
        for (int i = 0; i < spec.Pots.Count; i++)
        {
            float x = -spec.Width / 2f + (i + 0.5f) * potWidth;
            var potObject = TemplateKit.Child(board, "Pot" + i, new Vector3(x, 0f, 0f));
            var pot = potObject.AddComponent<CoinPot>();
            pot.valueFactor = spec.Pots[i];
            pot.plinko = plinko;
            var model = TemplateKit.Child(potObject.Transform, "Model", Vector3.Zero);
            model.Transform.LocalScale = new Vector3(potWidth / 0.6f, 1f, 1f);
            TemplateKit.Shape(model.Transform, "Placeholder", TemplateKit.Box(new Vector3(0.55f, 0.5f, 0.4f)), new Color(0.5f, 0.5f, 0.5f), new Vector3(0f, 0.25f, 0f));
            pot.modelParent = model.Transform;
            pot.particle = TemplateKit.Burst(potObject.Transform, "Burst", new Vector3(0f, 0.5f, -0.2f), new Color(1f, 0.85f, 0.3f), 10, 2f);
            var detector = TemplateKit.Child(potObject.Transform, "Detector", Vector3.Zero);
            detector.AddComponent<CoinPotDetector>();
            TemplateKit.TriggerBox(detector, new Vector3(potWidth * 0.85f, 0.35f, 1f), new Vector3(0f, 0.2f, 0f));
            if (i > 0)
            {
                var divider = TemplateKit.Shape(potObject.Transform, "Divider", TemplateKit.Box(new Vector3(0.05f, 0.6f, 0.5f)), new Color(0.85f, 0.85f, 0.9f), new Vector3(-potWidth / 2f, 0.3f, 0f));
                divider.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.6f, 0.5f);
            }
            var ui = potObject.AddComponent<CoinPotUI>();
            ui.coinPot = pot;
            ui.valueFactorText = TemplateKit.WorldLabel(potObject.Transform, "Factor", new Vector3(0f, 0.25f, -0.35f), "", 0.28f, Color.White);
            list.Add(pot);
        }
        return list;
    }
}
