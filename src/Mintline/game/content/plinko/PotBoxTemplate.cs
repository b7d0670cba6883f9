using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The pot-box templates, one per Plinko level, which outlive the scene.</summary>
public static class PotBoxTemplate
{
    /// <summary>The box every coin pot shows at one Plinko level.</summary>
    public static SceneObject Build(Color colour, int level)
    {
        var root = TemplateKit.LastingTemplate("PotBox" + level);
        TemplateKit.Shape(root.Transform, "Back", TemplateKit.Box(new Vector3(0.55f, 0.5f, 0.06f)), colour, new Vector3(0f, 0.25f, 0.2f));
        TemplateKit.Shape(root.Transform, "Left", TemplateKit.Box(new Vector3(0.05f, 0.5f, 0.4f)), TemplateKit.Shade(colour, 0.85f), new Vector3(-0.28f, 0.25f, 0f));
        TemplateKit.Shape(root.Transform, "Right", TemplateKit.Box(new Vector3(0.05f, 0.5f, 0.4f)), TemplateKit.Shade(colour, 0.85f), new Vector3(0.28f, 0.25f, 0f));
        return root;
    }
}
