using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The finish line as a level file describes it.</summary>
public sealed record FinishLineSpec(float Z) : ElementSpec(Z);

/// <summary>"finishLine": the line at "z" where a run that has broken every piggy bank ends.</summary>
public sealed class FinishLineBuilder : LevelElementBuilder<FinishLineSpec>
{
    public override string Kind => "finishLine";

    public override FinishLineSpec Read(ElementReader r) => new(r.Z());

    public override void Build(FinishLineSpec spec, LevelBuildContext context)
    {
        float width = context.RoadWidth;
        var look = context.Library.Finish;
        var root = AcrossTheRoad<FinishLine>(context, "FinishLine", spec.Z);
        Checkers(root.Transform, width, 10, 2, 0.3f, 0.012f, new Color(0.12f, 0.12f, 0.14f));
        foreach (float side in new[] { -1f, 1f })
            Parts.Shape(root.Transform, side < 0 ? "PostLeft" : "PostRight", Parts.Cylinder(0.12f, 3.6f), look.MarkerColour, new Vector3(side * (width / 2f + 0.25f), 1.8f, 0f), 0.2f);
        Parts.Shape(root.Transform, "Banner", Parts.Box(new Vector3(width + 0.8f, 0.6f, 0.12f)), look.MarkerColour, new Vector3(0f, 3.5f, 0f), 0.25f);
        Parts.WorldLabel(root.Transform, "Caption", new Vector3(0f, 3.5f, -0.1f), "FINISH", 0.5f, new Color(0.2f, 0.12f, 0.05f));
    }

    /// <summary>A line across the road at <paramref name="z"/> that the player runs into, on an object carrying a <typeparamref name="T"/>.</summary>
    internal static SceneObject AcrossTheRoad<T>(LevelBuildContext context, string name, float z) where T : Component, new()
    {
        var root = Parts.Child(context.LevelRoot.Transform, name, new Vector3(0f, 0f, z));
        root.AddComponent<T>();
        Parts.TriggerBox(root, new Vector3(context.RoadWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f));
        return root;
    }

    /// <summary>A chequered strip <paramref name="width"/> wide on the road, <paramref name="rows"/> rows of squares <paramref name="depth"/> deep.</summary>
    internal static void Checkers(Transform parent, float width, int columns, int rows, float depth, float y, Color dark)
    {
        float size = width / columns;
        var square = Parts.Box(new Vector3(size, 0.02f, depth));
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < columns; i++)
                Parts.Shape(parent, rows == 1 ? "Check" + i : $"Check{row}_{i}", square, (i + row) % 2 == 0 ? Color.White : dark,
                    new Vector3(-width / 2f + size * (i + 0.5f), y, (row - (rows - 1) / 2f) * depth));
    }
}
