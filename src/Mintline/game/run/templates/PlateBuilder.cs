using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>"plate": a metal plate on the road at x, z (its centre) with a width and a depth, metres.</summary>
public sealed class PlateBuilder : LevelElementBuilder<PlateSpec>
{
    public const float Thickness = 0.1f;

    public override string Kind => "plate";

    public override PlateSpec Read(ElementReader r)
    {
        float x = r.Float("x", 0f, -10f, 10f);
        return new PlateSpec(r.Z("where the plate lies, metres"), x, r.Float("width", 1.6f, 0.2f, 10f), r.Float("depth", 1.6f, 0.2f, 10f));
    }

    public override void Build(PlateSpec spec, LevelBuildContext context)
    {
        var o = new SceneObject("MetalPlate", context.LevelRoot.Transform);
        o.Transform.LocalPosition = new Vector3(spec.X, 0f, spec.Z);
        var plate = o.AddComponent<MetalPlate>();
        TemplateKit.TriggerBox(o, new Vector3(spec.Width, Thickness, spec.Depth), new Vector3(0f, Thickness / 2f, 0f));
        var model = new SceneObject("Model", o.Transform);
        plate.modelParent = model.Transform;
        // A mesh of its own, not a shared one: a cut replaces the look of this one plate only.
        TemplateKit.Shape(model.Transform, "Metal", MeshBuilder.Box(new Vector3(spec.Width, Thickness, spec.Depth)), TemplateKit.Material("Metal", new Color(0.72f, 0.75f, 0.8f), 0.7f), new Vector3(0f, Thickness / 2f, 0f));
        context.Plates.Add((plate, spec.Z));
    }
}
