using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>"finishLine": the line at "z" where a run that has broken every piggy bank ends.</summary>
public sealed class FinishLineBuilder : RoadLineBuilder<FinishLineSpec, FinishLine>
{
    public override string Kind => "finishLine";

    protected override FinishLineSpec At(float z) => new(z);

    public override void Build(FinishLineSpec spec, LevelBuildContext context)
    {
        float width = context.RoadWidth;
        var look = context.Library.Finish;
        var root = Line(context, "FinishLine", spec.Z);
        Checkers(root.Transform, width, 10, 2, 0.3f, 0.012f, new Color(0.12f, 0.12f, 0.14f));
        foreach (float side in new[] { -1f, 1f })
            TemplateKit.Shape(root.Transform, side < 0 ? "PostLeft" : "PostRight", TemplateKit.Cylinder(0.12f, 4.2f), look.MarkerColour, new Vector3(side * (width / 2f + 0.25f), 2.1f, 0f), 0.2f);
        // A banner deep enough for a caption read from the far end of the finish area.
        TemplateKit.Shape(root.Transform, "Banner", TemplateKit.Box(new Vector3(width + 0.8f, 1.2f, 0.12f)), look.MarkerColour, new Vector3(0f, 3.8f, 0f), 0.25f);
        TemplateKit.WorldLabel(root.Transform, "Caption", new Vector3(0f, 3.8f, -0.15f), "FINISH", 1.05f, Color.White).Outline = 0.1f;
    }
}
