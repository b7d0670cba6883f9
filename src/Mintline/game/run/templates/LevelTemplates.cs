using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Builds the level templates: the road with its treadmill line, the player (<see cref="PlayerTemplate"/>), the
/// camera target and the player camera, then every element of the level file by the builder of its kind.
/// </summary>
public static class LevelTemplates
{
    /// <summary>Where the player starts, metres from the road's start.</summary>
    public const float PlayerStartZ = 2f;

    /// <summary>Builds one level; <paramref name="library"/> gives the coins, cash and tuning its elements use (left out: the library in use).</summary>
    public static SceneObject Build(string file, LevelFile level, RunSettings settings, ContentLibrary? library = null)
    {
        var root = TemplateKit.Template("Level_" + (level.Name.Length > 0 ? level.Name : Path.GetFileNameWithoutExtension(file)));
        var context = new LevelBuildContext { LevelRoot = root, Level = level, Settings = settings, Library = library };
        BuildRoad(root, level, settings);
        var player = PlayerTemplate.Build(root, settings);
        BuildCameras(root, player, settings);
        foreach (var element in level.Elements)
            if (element.Spec is { } spec) element.Builder!.Build(spec, context);
        PressAreaBuilder.HandOutPlates(context);
        return root;
    }

    private static void BuildRoad(SceneObject root, LevelFile level, RunSettings settings)
    {
        var pal = settings.Palette;
        var roadObject = new SceneObject("Road", root.Transform);
        var road = roadObject.AddComponent<Road>();
        road.HalfWidthOfTheRoad = level.HalfWidth;
        float hw = level.HalfWidth, length = level.Length + 30f;
        TemplateKit.Shape(roadObject.Transform, "Surface", TemplateKit.Box(new Vector3(2f * hw, 0.3f, length)), TemplateKit.Material("Road", pal.Road, 0.1f), new Vector3(0f, -0.15f, length / 2f - 10f));
        foreach (float side in new[] { -1f, 1f })
            TemplateKit.Shape(roadObject.Transform, "Curb", TemplateKit.Box(new Vector3(0.18f, 0.12f, length)), TemplateKit.Material("Curb", pal.RoadEdge, 0.2f), new Vector3(side * (hw + 0.09f), 0.02f, length / 2f - 10f));
        TemplateKit.Shape(roadObject.Transform, "Ground", TemplateKit.Box(new Vector3(80f, 0.2f, length + 120f)), TemplateKit.Material("Ground", pal.Ground, 0.05f), new Vector3(0f, -0.6f, length / 2f));

        // The treadmill runs beside the road on the left; thrown coins hop onto it and glide forward.
        float tx = -(hw + 0.75f);
        TemplateKit.Shape(roadObject.Transform, "Treadmill", TemplateKit.Box(new Vector3(1.0f, 0.22f, length)), TemplateKit.Material("Treadmill", pal.Treadmill, 0.3f), new Vector3(tx, 0.0f, length / 2f - 10f));
        var stripe = TemplateKit.Material("TreadmillStripe", pal.TreadmillStripe, 0.3f, 0.25f);
        for (float z = -10f; z < length - 10f; z += 1.5f)
            TemplateKit.Shape(roadObject.Transform, "Stripe", TemplateKit.Box(new Vector3(0.9f, 0.02f, 0.18f)), stripe, new Vector3(tx, 0.115f, z));
        var point = TemplateKit.Child(roadObject.Transform, "TreadmillPoint", new Vector3(tx, 0.25f, 0f));
        road.TreadmillPoint = point.Transform;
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
}
