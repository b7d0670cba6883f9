using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Builds the level templates: the road with its treadmill line, the player with its press carrier, the
/// camera target and the player camera, then every element of the level file by the builder of its kind.
/// </summary>
public static class LevelTemplates
{
    public const string SettingsKey = "run.settings";
    public const string AreasKey = "run.pressAreas";
    public const string PlatesKey = "run.plates";

    /// <summary>Where the player starts, metres from the road's start.</summary>
    public const float PlayerStartZ = 2f;

    public static SceneObject Build(string file, LevelFile level, RunSettings settings)
    {
        var root = Shapes.Template("Level_" + (level.Name.Length > 0 ? level.Name : Path.GetFileNameWithoutExtension(file)));
        var context = new LevelBuildContext { LevelRoot = root, Level = level, File = file };
        context.Shared[SettingsKey] = settings;
        BuildRoad(root, level, settings, context);
        var player = BuildPlayer(root, settings);
        BuildCameras(root, player, settings);
        for (int i = 0; i < level.Elements.Count; i++)
        {
            var element = level.Elements[i];
            if (!element.TryGetProperty("kind", out var kind) || kind.GetString() is not { } k) continue;
            LevelElements.Find(k)?.Build(element, context);
        }
        FinishPressAreas(context);
        return root;
    }

    private static void BuildRoad(SceneObject root, LevelFile level, RunSettings settings, LevelBuildContext context)
    {
        var pal = settings.Palette;
        var roadObject = new SceneObject("Road", root.Transform);
        var road = roadObject.AddComponent<Road>();
        road.HalfWidthOfTheRoad = level.HalfWidth;
        float hw = level.HalfWidth, length = level.Length + 30f;
        Shapes.Part(roadObject.Transform, "Surface", Shapes.Box(new Vector3(2f * hw, 0.3f, length)), Shapes.Lit("Road", pal.Road, 0.1f), new Vector3(0f, -0.15f, length / 2f - 10f));
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part(roadObject.Transform, "Curb", Shapes.Box(new Vector3(0.18f, 0.12f, length)), Shapes.Lit("Curb", pal.RoadEdge, 0.2f), new Vector3(side * (hw + 0.09f), 0.02f, length / 2f - 10f));
        Shapes.Part(roadObject.Transform, "Ground", Shapes.Box(new Vector3(80f, 0.2f, length + 120f)), Shapes.Lit("Ground", pal.Ground, 0.05f), new Vector3(0f, -0.6f, length / 2f));

        // The treadmill runs beside the road on the left; thrown coins hop onto it and glide forward.
        float tx = -(hw + 0.75f);
        Shapes.Part(roadObject.Transform, "Treadmill", Shapes.Box(new Vector3(1.0f, 0.22f, length)), Shapes.Lit("Treadmill", pal.Treadmill, 0.3f), new Vector3(tx, 0.0f, length / 2f - 10f));
        var stripe = Shapes.Lit("TreadmillStripe", pal.TreadmillStripe, 0.3f, 0.25f);
        for (float z = -10f; z < length - 10f; z += 1.5f)
            Shapes.Part(roadObject.Transform, "Stripe", Shapes.Box(new Vector3(0.9f, 0.02f, 0.18f)), stripe, new Vector3(tx, 0.115f, z));
        var point = Shapes.Point(roadObject.Transform, "TreadmillPoint", new Vector3(tx, 0.25f, 0f));
        road.TreadmillPoint = point.Transform;
    }

    /// <summary>The player: a runner in a cap carrying the press in front of it.</summary>
    public static Player BuildPlayer(SceneObject levelRoot, RunSettings settings)
    {
        var pal = settings.Palette;
        var root = new SceneObject("Player", levelRoot.Transform);
        root.Transform.LocalPosition = new Vector3(0f, 0f, PlayerStartZ);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        Shapes.TriggerBox(root, new Vector3(0.9f, 1.8f, 0.9f), new Vector3(0f, 0.9f, 0f));
        var player = root.AddComponent<Player>();
        var events = root.AddComponent<PlayerEvents>();
        player.playerEvents = events;
        var movement = root.AddComponent<PlayerMovement>();
        movement.playerMoveDataSO = settings.PlayerMove;
        var fsm = root.AddComponent<PlayerFSM>();
        var idle = root.AddComponent<PlayerIdleState>();
        var move = root.AddComponent<PlayerMoveState>();
        var plinko = root.AddComponent<PlayerPlinkoState>();
        var finish = root.AddComponent<PlayerFinishState>();
        fsm.idleState = idle;
        fsm.moveState = move;
        fsm.plinkoState = plinko;
        fsm.finishState = finish;
        foreach (var s in new BaseState[] { idle, move, plinko, finish }) s.baseFSM = fsm;
        move.playerMovement = movement;
        move.playerEvents = events;
        plinko.playerEvents = events;
        finish.playerEvents = events;
        var height = root.AddComponent<PlayerHeight>();

        var lift = new SceneObject("Model", root.Transform);
        height.modelParent = lift.Transform;
        var bob = new SceneObject("Figure", lift.Transform);
        idle.modelParent = bob.Transform;
        // A small runner under a big press: the press is what the player watches.
        var look = new SceneObject("Look", bob.Transform);
        look.Transform.LocalScale = new Vector3(0.72f);
        var shirt = Shapes.Lit("Shirt", pal.PlayerBody, 0.3f);
        var skin = Shapes.Lit("Skin", pal.PlayerSkin, 0.2f);
        var dark = Shapes.Lit("Trousers", pal.PlayerDark, 0.2f);
        var f = look.Transform;
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Part(f, "Leg", Shapes.Capsule(0.12f, 0.75f), dark, new Vector3(side * 0.16f, 0.4f, 0f));
            Shapes.Part(f, "Arm", Shapes.Capsule(0.09f, 0.62f), shirt, new Vector3(side * 0.36f, 1.05f, 0.22f), new Vector3(70f, 0f, side * -10f));
            Shapes.Part(f, "Hand", Shapes.Sphere(0.1f), skin, new Vector3(side * 0.38f, 0.95f, 0.55f));
            Shapes.Part(f, "Eye", Shapes.Sphere(0.045f), dark, new Vector3(side * 0.09f, 1.58f, 0.2f));
        }
        Shapes.Part(f, "Torso", Shapes.Capsule(0.3f, 0.8f), shirt, new Vector3(0f, 1.05f, 0f));
        Shapes.Part(f, "Head", Shapes.Sphere(0.24f), skin, new Vector3(0f, 1.6f, 0f));
        Shapes.Part(f, "Cap", Shapes.Cylinder(0.25f, 0.12f), dark, new Vector3(0f, 1.78f, 0f));
        Shapes.Part(f, "Peak", Shapes.Box(new Vector3(0.34f, 0.04f, 0.22f)), dark, new Vector3(0f, 1.74f, 0.26f));

        var carrierObject = new SceneObject("PressCarrier", lift.Transform);
        carrierObject.Transform.LocalPosition = new Vector3(0f, 0f, 1.35f);
        var carrier = carrierObject.AddComponent<PlayerModelParent>();
        carrier.creationParticle = Shapes.Burst(carrierObject.Transform, "PowerBurst", new Vector3(0f, 1f, 0f), pal.Accent, 40, 5f, 0.14f);

        events.EnterMoveState.Bind(carrier, nameof(PlayerModelParent.EnterMoveState));
        events.PlinkoInteractionEvent.Bind(fsm, nameof(PlayerFSM.PlinkoInteractionAction));
        events.EnterPlinkoState.Bind(carrier, nameof(PlayerModelParent.EnterPlinkoState));
        events.PlinkoCompletedEvent.Bind(fsm, nameof(PlayerFSM.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(movement, nameof(PlayerMovement.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(carrier, nameof(PlayerModelParent.PlinkoCompleted));
        events.PiggyBankInteractionEvent.Bind(fsm, nameof(PlayerFSM.PiggyBankInteractionAction));
        events.EnterFinishState.Bind(carrier, nameof(PlayerModelParent.EnterFinishState));
        return player;
    }

    private static void BuildCameras(SceneObject root, Player player, RunSettings settings)
    {
        var c = settings.Camera;
        var targetObject = new SceneObject("CameraTarget", root.Transform);
        targetObject.Transform.LocalPosition = player.Transform.LocalPosition;
        var target = targetObject.AddComponent<CameraTarget>();
        target.targetTransform = player.Transform;
        target.roadEdgeGapFactor = c.TargetRoadEdgeGapFactor;
        target.smoothTime = c.TargetSmoothTime;

        var camObject = new SceneObject("PlayerCamera", root.Transform);
        camObject.Transform.LocalPosition = player.Transform.LocalPosition + c.FollowOffset;
        camObject.Transform.LocalRotation = Rotation.Euler(c.Rotation);
        var vcam = camObject.AddComponent<VirtualCamera>();
        vcam.Follow = targetObject.Transform;
        vcam.FollowOffset = c.FollowOffset;
        vcam.PositionDamping = c.PositionDamping;
        vcam.FieldOfView = c.FieldOfView;
        camObject.AddComponent<PlayerCamera>();
    }

    private sealed record AreaEntry(SceneObject Group, BasePressArea Area, BoxCollider Trigger, Transform Strip, float Start, float Length, Transform PlateParent);

    internal static void AddArea(LevelBuildContext context, SceneObject group, BasePressArea area, BoxCollider trigger, Transform strip, float start, float length, Transform plates)
    {
        if (!context.Shared.TryGetValue(AreasKey, out var list)) context.Shared[AreasKey] = list = new List<AreaEntry>();
        ((List<AreaEntry>)list).Add(new AreaEntry(group, area, trigger, strip, start, length, plates));
    }

    internal static void AddPlate(LevelBuildContext context, MetalPlate plate, float z)
    {
        if (!context.Shared.TryGetValue(PlatesKey, out var list)) context.Shared[PlatesKey] = list = new List<(MetalPlate, float)>();
        ((List<(MetalPlate, float)>)list).Add((plate, z));
    }

    /// <summary>
    /// Hands each plate to the area it lies in (a plate outside every area stays on the bare road and is
    /// never cut), then places each area so that the stretch it gets when it starts covers exactly its
    /// stretch of road.
    /// </summary>
    private static void FinishPressAreas(LevelBuildContext context)
    {
        var areas = context.Shared.TryGetValue(AreasKey, out var a) ? (List<AreaEntry>)a : new List<AreaEntry>();
        if (context.Shared.TryGetValue(PlatesKey, out var p))
        {
            Transform? loose = null;
            foreach (var (plate, z) in (List<(MetalPlate, float)>)p)
            {
                var owner = areas.FirstOrDefault(e => z >= e.Start && z <= e.Start + e.Length);
                Transform parent;
                if (owner is not null) parent = owner.PlateParent;
                else parent = loose ??= new SceneObject("LoosePlates", context.LevelRoot.Transform).Transform;
                var world = plate.Transform.Position;
                plate.Transform.SetParent(parent, false);
                plate.Transform.Position = world;
            }
        }
        foreach (var e in areas)
        {
            int n = e.PlateParent.ChildCount;
            float length = e.Length;
            // The area stretches itself to 2z + 2n - 1 when it starts: put it where that stretch is its length.
            float z = (length - 2f * n + 1f) / 2f;
            e.Area.Transform.LocalPosition = new Vector3(0f, 0f, z);
            float centre = (length / 2f - z) / length;
            e.Trigger.Center = new Vector3(0f, 1f, centre);
            e.Strip.LocalPosition = new Vector3(0f, 0.004f, centre);
        }
    }
}

/// <summary>"pressArea": a stretch of road of one kind (Road, Wall or Finish) from z over a length.</summary>
public sealed class PressAreaBuilder : ILevelElementBuilder
{
    public string Kind => "pressArea";

    private static readonly string[] Areas = { "Road", "Wall", "Finish" };

    public void Validate(JsonElement element, string file, string field, ContentErrors errors)
    {
        var area = Json.Text(element, "area", "", file, field, errors);
        if (!Areas.Contains(area)) errors.Add(file, field + ".area", $"must be Road, Wall or Finish, not \"{area}\"");
        if (!element.TryGetProperty("z", out _)) errors.Add(file, field + ".z", "missing: where the area starts, metres");
        Json.Float(element, "z", 0f, file, field, errors, 0f);
        Json.Float(element, "length", 10f, file, field, errors, 1f, 500f);
    }

    public void Build(JsonElement element, LevelBuildContext context)
    {
        var settings = (RunSettings)context.Shared[LevelTemplates.SettingsKey];
        var kind = Json.Text(element, "area", "Road", context.File, "", null);
        float start = Json.Float(element, "z", 0f, context.File, "", null);
        float length = Json.Float(element, "length", 10f, context.File, "", null);
        float hw = context.Level.HalfWidth;
        var group = new SceneObject(kind + "PressArea", context.LevelRoot.Transform);
        group.Transform.LocalPosition = new Vector3(0f, 0f, start);
        var plates = new SceneObject("MetalPlates", group.Transform);
        var areaObject = new SceneObject("Area", group.Transform);
        BasePressArea area = kind switch
        {
            "Wall" => areaObject.AddComponent<WallPressArea>(),
            "Finish" => areaObject.AddComponent<FinishPressArea>(),
            _ => areaObject.AddComponent<RoadPressArea>(),
        };
        area.metalPlateParent = plates.Transform;
        var trigger = Shapes.TriggerBox(areaObject, new Vector3(2f * hw, 2f, 1f), new Vector3(0f, 1f, 0.5f));
        var colour = kind switch { "Wall" => settings.Palette.WallArea, "Finish" => settings.Palette.FinishArea, _ => settings.Palette.RoadArea };
        var strip = Shapes.Part(areaObject.Transform, "Floor", Shapes.Box(new Vector3(2f * hw - 0.1f, 0.01f, 1f)), Shapes.Lit(kind + "Area", colour, 0.2f, 0.15f), new Vector3(0f, 0.004f, 0.5f));
        LevelTemplates.AddArea(context, group, area, trigger, strip.Transform, start, length, plates.Transform);
    }
}

/// <summary>"plate": a metal plate on the road at x, z (its centre) with a width and a depth, metres.</summary>
public sealed class PlateBuilder : ILevelElementBuilder
{
    public const float Thickness = 0.1f;

    public string Kind => "plate";

    public void Validate(JsonElement element, string file, string field, ContentErrors errors)
    {
        if (!element.TryGetProperty("z", out _)) errors.Add(file, field + ".z", "missing: where the plate lies, metres");
        Json.Float(element, "x", 0f, file, field, errors, -10f, 10f);
        Json.Float(element, "z", 0f, file, field, errors, 0f);
        Json.Float(element, "width", 1.6f, file, field, errors, 0.2f, 10f);
        Json.Float(element, "depth", 1.6f, file, field, errors, 0.2f, 10f);
    }

    public void Build(JsonElement element, LevelBuildContext context)
    {
        float x = Json.Float(element, "x", 0f, context.File, "", null);
        float z = Json.Float(element, "z", 0f, context.File, "", null);
        float w = Json.Float(element, "width", 1.6f, context.File, "", null);
        float d = Json.Float(element, "depth", 1.6f, context.File, "", null);
        var o = new SceneObject("MetalPlate", context.LevelRoot.Transform);
        o.Transform.LocalPosition = new Vector3(x, 0f, z);
        var plate = o.AddComponent<MetalPlate>();
        Shapes.TriggerBox(o, new Vector3(w, Thickness, d), new Vector3(0f, Thickness / 2f, 0f));
        var model = new SceneObject("Model", o.Transform);
        plate.modelParent = model.Transform;
        // Its own mesh: every cut replaces the look of this one plate only.
        Shapes.Part(model.Transform, "Metal", MeshBuilder.Box(new Vector3(w, Thickness, d)), Shapes.Lit("Metal", new Color(0.72f, 0.75f, 0.8f), 0.7f), new Vector3(0f, Thickness / 2f, 0f));
        LevelTemplates.AddPlate(context, plate, z);
    }
}
