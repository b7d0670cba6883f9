using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// "plinko": the Plinko board at "z": "rows" rows of pegs over a board "width" by "height" metres, one pot per entry
/// of "pots" (each the pot's own factor; at least 7), the hand above, two effect boxes, the board's camera, the
/// player and coin detectors at its foot and the end point "endDistance" metres past it where the player runs on.
/// </summary>
public sealed class PlinkoBuilder : ILevelElementBuilder
{
    public const int MinPots = 7;

    public string Kind => "plinko";

    public void Validate(JsonElement e, string file, string field, ContentErrors errors)
    {
        Game.Build.RequireZ(e, file, field, errors);
        Json.Int(e, "rows", 7, file, field, errors, 2, 20);
        Json.Float(e, "width", 6f, file, field, errors, 2f, 20f);
        Json.Float(e, "height", 5f, file, field, errors, 2f, 20f);
        Json.Float(e, "endDistance", 9f, file, field, errors, 1f, 100f);
        var pots = ReadPots(e, file, field, errors);
        if (pots.Count < MinPots) errors.Add(file, field + ".pots", $"needs at least {MinPots} pots, not {pots.Count}");
    }

    private static List<float> ReadPots(JsonElement e, string file, string field, ContentErrors? errors)
    {
        var pots = new List<float>();
        if (!e.TryGetProperty("pots", out var list)) return new List<float> { 5, 2, 1, 0.5f, 1, 2, 5 };
        if (list.ValueKind != JsonValueKind.Array)
        {
            errors?.Add(file, field + ".pots", "must be a list of pot factors");
            return pots;
        }
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0f) pots.Add(f);
            else errors?.Add(file, $"{field}.pots[{i}]", "must be a factor of 0 or more");
            i++;
        }
        return pots;
    }

    /// <summary>The board an element describes, with the defaults for what it leaves out; reports nothing.</summary>
    public static BoardSpec ReadSpec(JsonElement e, string file) => new(
        Json.Int(e, "rows", 7, file, "", null),
        Json.Float(e, "width", 6f, file, "", null),
        Json.Float(e, "height", 5f, file, "", null),
        Json.Float(e, "endDistance", 9f, file, "", null),
        ReadPots(e, file, "", null));

    public void Build(JsonElement e, LevelBuildContext context)
    {
        string f = context.File;
        float z = Game.Build.Z(e, f, "", null, null);
        var spec = ReadSpec(e, f);
        var plinko = BuildBoard(context.LevelRoot.Transform, new Vector3(0f, 0f, z), spec, context.Level.HalfWidth, Game.Build.Library(context));
        context.Shared["plinko"] = plinko;
    }

    public sealed record BoardSpec(int Rows, float Width, float Height, float EndDistance, IReadOnlyList<float> Pots)
    {
        // The pegs fill the board from 0.9 m below its top down to 1.1 m above the pots.
        public float TopRow => Height - 0.9f;
        public float RowStep => (TopRow - 1.1f) / Math.Max(1, Rows - 1);
        public float Spacing => Width / Pots.Count;

        /// <summary>
        /// The narrowest opening between two pegs a coin falls through: two pegs of a row, or a peg and the nearer
        /// one of the next row, which stands half a spacing aside. A coin wider than this jams there.
        /// </summary>
        public float NarrowestGap
        {
            get
            {
                float diagonal = MathF.Sqrt(Spacing * Spacing / 4f + RowStep * RowStep);
                return MathF.Min(Spacing, Rows > 1 ? diagonal : float.PositiveInfinity) - 2f * PegRadius;
            }
        }
    }

    public const float PegRadius = 0.07f;

    // The board stands 5 m past the player's detector. Its content is built standing (x across, y up, z toward the
    // back); it hangs under the model parent turned back by the same quarter turn the model parent makes on arrival,
    // so it lies on the road until the player comes and then stands up.
    private const float BoardOffset = 5f;

    public static Plinko BuildBoard(Transform parent, Vector3 localPosition, BoardSpec spec, float halfRoadWidth, ContentLibrary lib)
    {
        var tuning = lib.Plinko;
        var root = Game.Build.Child("Plinko", parent, localPosition);
        var plinko = root.AddComponent<Plinko>();
        var events = root.AddComponent<PlinkoEvents>();
        plinko.plincoEvents = events;
        plinko.graceSeconds = tuning.GraceSeconds;
        plinko.stuckSeconds = tuning.StuckSeconds;
        plinko.nudgeSpeed = tuning.NudgeSpeed;
        float roadWidth = halfRoadWidth * 2f;

        var playerDetectorObject = Game.Build.Child("PlayerDetector", root.Transform, Vector3.Zero);
        var playerDetector = playerDetectorObject.AddComponent<PlinkoPlayerDetector>();
        playerDetector.plinkoEvents = events;
        playerDetector.detectorCollider = Game.Build.Box(playerDetectorObject, new Vector3(roadWidth, 2f, 0.4f), new Vector3(0f, 1f, 0f), true);

        var coinDetectorObject = Game.Build.Child("CoinDetector", root.Transform, new Vector3(0f, 0f, -1.2f));
        coinDetectorObject.AddComponent<PlinkoCoinDetector>().plinkoEvents = events;
        Game.Build.Box(coinDetectorObject, new Vector3(roadWidth + 2f, 3f, 0.5f), new Vector3(0f, 1.5f, 0f), true);

        var stack = Game.Build.Child("Stack", root.Transform, new Vector3(-spec.Width / 2f - 0.6f, 0.05f, 1.2f));
        ContentTemplates.Shape("Tray", stack.Transform, MeshBuilder.Cylinder(0.5f, 0.05f), Game.Build.Shade(tuning.BoardColour, 1.4f), new Vector3(0f, -0.03f, 0f));
        plinko.stackPoint = stack.Transform;
        plinko.PlinkoEndPoint = Game.Build.Child("EndPoint", root.Transform, new Vector3(0f, 0f, BoardOffset + spec.Height + spec.EndDistance)).Transform;

        // Camera: off until the player arrives, then the brain blends to it.
        // Far enough back that the whole board fits a portrait screen (60° vertical, 9:16).
        float distance = MathF.Max((spec.Height / 2f + 0.8f) / MathF.Tan(MathF.PI / 6f), (spec.Width / 2f + 0.4f) / (MathF.Tan(MathF.PI / 6f) * 0.5625f));
        var camObject = Game.Build.Child("PlinkoCamera", root.Transform, new Vector3(0f, spec.Height + 1f, BoardOffset - distance));
        var aim = new Vector3(0f, spec.Height * 0.5f, BoardOffset) - camObject.Transform.LocalPosition;
        camObject.Transform.LocalRotation = Rotation.LookRotation(Vector3.Normalize(aim));
        var vcam = camObject.AddComponent<VirtualCamera>();
        vcam.Priority = 50;
        vcam.FieldOfView = 60f;
        vcam.Enabled = false;
        var plinkoCamera = root.AddComponent<PlinkoCamera>();
        plinkoCamera.cam = vcam;

        var modelParentObject = Game.Build.Child("Model", root.Transform, new Vector3(0f, 0f, BoardOffset));
        var modelParent = modelParentObject.AddComponent<PlinkoModelParent>();
        var board = Game.Build.Child("Board", modelParentObject.Transform, Vector3.Zero);
        board.Transform.LocalRotation = Quaternion.Inverse(Rotation.Euler(-90f, 0f, 0f));
        BuildPegsAndWalls(board.Transform, spec, tuning);
        var pots = BuildPots(board.Transform, spec, plinko);

        // Hand above the board.
        var handObject = Game.Build.Child("Hand", board.Transform, new Vector3(0f, spec.Height + 0.55f, 0f));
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
        var handModel = Game.Build.Child("HandModel", handObject.Transform, Vector3.Zero);
        var skin = new Color(1f, 0.8f, 0.65f);
        ContentTemplates.Shape("Palm", handModel.Transform, MeshBuilder.Box(new Vector3(0.6f, 0.35f, 0.3f)), skin, new Vector3(0f, 0.3f, 0f));
        for (int i = 0; i < 4; i++)
            ContentTemplates.Shape("Finger" + i, handModel.Transform, MeshBuilder.Capsule(0.06f, 0.35f), skin, new Vector3(-0.22f + i * 0.145f, 0.05f, 0f));
        ContentTemplates.Shape("Cuff", handModel.Transform, MeshBuilder.Box(new Vector3(0.65f, 0.25f, 0.35f)), new Color(0.2f, 0.4f, 0.85f), new Vector3(0f, 0.6f, 0f));
        var spawn = Game.Build.Child("CoinSpawn", handModel.Transform, new Vector3(0f, -0.2f, 0f));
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
            var boxObject = Game.Build.Child(side < 0 ? "EffectBoxLeft" : "EffectBoxRight", board.Transform, new Vector3(side * (spec.Width / 4f + 0.05f), spec.Height / 2f, -0.35f));
            ContentTemplates.Shape("Cover", boxObject.Transform, MeshBuilder.Box(new Vector3(spec.Width / 2f + 0.1f, spec.Height, 0.1f)), new Color(0.95f, 0.8f, 0.25f, 0.9f), Vector3.Zero, 0.1f);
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

    private static void BuildPegsAndWalls(Transform board, BoardSpec spec, PlinkoSection tuning)
    {
        ContentTemplates.Shape("Back", board, MeshBuilder.Box(new Vector3(spec.Width + 0.3f, spec.Height + 0.3f, 0.1f)), tuning.BoardColour, new Vector3(0f, spec.Height / 2f, 0.3f));
        var pegMesh = MeshBuilder.Cylinder(PegRadius, 0.5f, 12);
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
                var peg = ContentTemplates.Shape($"Peg{r}_{i}", board, pegMesh, tuning.PegColour, new Vector3(x, top - r * rowStep, 0f), 0.2f);
                peg.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                var c = peg.AddComponent<CylinderCollider>();
                c.Radius = PegRadius;
                c.Height = 0.5f;
                c.Material = new PhysicsMaterial { Friction = 0.1f, Bounciness = 0.3f };
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = ContentTemplates.Shape(side < 0 ? "WallLeft" : "WallRight", board, MeshBuilder.Box(new Vector3(0.12f, spec.Height + 0.3f, 0.5f)), Game.Build.Shade(tuning.BoardColour, 1.5f),
                new Vector3(side * (spec.Width / 2f + 0.06f), spec.Height / 2f, 0f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.12f, spec.Height + 0.3f, 0.5f);
        }
        var floor = ContentTemplates.Shape("Floor", board, MeshBuilder.Box(new Vector3(spec.Width + 0.3f, 0.1f, 0.5f)), Game.Build.Shade(tuning.BoardColour, 1.5f), new Vector3(0f, -0.05f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(spec.Width + 0.3f, 0.1f, 0.5f);
    }

    private static List<CoinPot> BuildPots(Transform board, BoardSpec spec, Plinko plinko)
    {
        var list = new List<CoinPot>();
        float potWidth = spec.Width / spec.Pots.Count;
        for (int i = 0; i < spec.Pots.Count; i++)
        {
            float x = -spec.Width / 2f + (i + 0.5f) * potWidth;
            var potObject = Game.Build.Child("Pot" + i, board, new Vector3(x, 0f, 0f));
            var pot = potObject.AddComponent<CoinPot>();
            pot.valueFactor = spec.Pots[i];
            pot.plinko = plinko;
            var model = Game.Build.Child("Model", potObject.Transform, Vector3.Zero);
            model.Transform.LocalScale = new Vector3(potWidth / 0.6f, 1f, 1f);
            ContentTemplates.Shape("Placeholder", model.Transform, MeshBuilder.Box(new Vector3(0.55f, 0.5f, 0.4f)), new Color(0.5f, 0.5f, 0.5f), new Vector3(0f, 0.25f, 0f));
            pot.modelParent = model.Transform;
            pot.particle = Game.Build.Child("Burst", potObject.Transform, new Vector3(0f, 0.5f, -0.2f));
            ContentHooks.Burst(pot.particle, new Color(1f, 0.85f, 0.3f), 10, 2f);
            var detector = Game.Build.Child("Detector", potObject.Transform, Vector3.Zero);
            detector.AddComponent<CoinPotDetector>();
            Game.Build.Box(detector, new Vector3(potWidth * 0.85f, 0.35f, 1f), new Vector3(0f, 0.2f, 0f), true);
            if (i > 0)
            {
                var divider = ContentTemplates.Shape("Divider", potObject.Transform, MeshBuilder.Box(new Vector3(0.05f, 0.6f, 0.5f)), new Color(0.85f, 0.85f, 0.9f), new Vector3(-potWidth / 2f, 0.3f, 0f));
                divider.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.6f, 0.5f);
            }
            var ui = potObject.AddComponent<CoinPotUI>();
            ui.coinPot = pot;
            ui.valueFactorText = Game.Build.Text("Factor", potObject.Transform, new Vector3(0f, 0.25f, -0.35f), "", 0.28f, Color.White);
            list.Add(pot);
        }
        return list;
    }
}
