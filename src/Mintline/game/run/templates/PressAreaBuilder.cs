using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>"pressArea": a stretch of road of one kind (Road, Wall or Finish) from z over a length.</summary>
public sealed class PressAreaBuilder : LevelElementBuilder<PressAreaSpec>
{
    public override string Kind => "pressArea";

    public override PressAreaSpec Read(ElementReader r)
    {
        var text = r.Text("area", "");
        PressAreaKind? area = text switch
        {
            nameof(PressAreaKind.Road) => PressAreaKind.Road,
            nameof(PressAreaKind.Wall) => PressAreaKind.Wall,
            nameof(PressAreaKind.Finish) => PressAreaKind.Finish,
            _ => null,
        };
        if (area is null) r.Problem("area", $"must be Road, Wall or Finish, not \"{text}\"");
        return new PressAreaSpec(r.Z("where the area starts, metres"), area ?? PressAreaKind.Road, r.Float("length", 10f, 1f, 500f));
    }

    public override void Build(PressAreaSpec spec, LevelBuildContext context)
    {
        var palette = context.Settings.Palette;
        string kind = spec.Area.ToString();
        float hw = context.Level.HalfWidth;
        var group = new SceneObject(kind + "PressArea", context.LevelRoot.Transform);
        group.Transform.LocalPosition = new Vector3(0f, 0f, spec.Z);
        var plates = new SceneObject("MetalPlates", group.Transform);
        var areaObject = new SceneObject("Area", group.Transform);
        BasePressArea area = spec.Area switch
        {
            PressAreaKind.Wall => areaObject.AddComponent<WallPressArea>(),
            PressAreaKind.Finish => areaObject.AddComponent<FinishPressArea>(),
            _ => areaObject.AddComponent<RoadPressArea>(),
        };
        area.metalPlateParent = plates.Transform;
        var trigger = TemplateKit.TriggerBox(areaObject, new Vector3(2f * hw, 2f, 1f), new Vector3(0f, 1f, 0.5f));
        var colour = spec.Area switch { PressAreaKind.Wall => palette.WallArea, PressAreaKind.Finish => palette.FinishArea, _ => palette.RoadArea };
        var strip = TemplateKit.Shape(areaObject.Transform, "Floor", TemplateKit.Box(new Vector3(2f * hw - 0.1f, 0.01f, 1f)), TemplateKit.Material(kind + "Area", colour, 0.2f, 0.15f), new Vector3(0f, 0.004f, 0.5f));
        context.PressAreas.Add(new PressAreaParts(area, trigger, strip.Transform, spec.Z, spec.Length, plates.Transform));
    }

    /// <summary>
    /// The last pass over a level: hands each plate to the area it lies in (a plate outside every area stays on the
    /// bare road and is never cut), then places each area so that the stretch it gets when it starts covers exactly
    /// its stretch of road.
    /// </summary>
    public static void HandOutPlates(LevelBuildContext context)
    {
        var areas = context.PressAreas;
        Transform? loose = null;
        foreach (var (plate, z) in context.Plates)
        {
            var owner = areas.FirstOrDefault(e => z >= e.Start && z <= e.Start + e.Length);
            Transform parent;
            if (owner is not null) parent = owner.PlateParent;
            else parent = loose ??= new SceneObject("LoosePlates", context.LevelRoot.Transform).Transform;
            var world = plate.Transform.Position;
            plate.Transform.SetParent(parent, false);
            plate.Transform.Position = world;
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
