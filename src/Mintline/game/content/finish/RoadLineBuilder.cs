using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The builder of a line across the road that the player runs into (the finish line, a fake finish): its element
/// says only where it stands, and its object carries the <typeparamref name="TLine"/> the player meets.
/// </summary>
public abstract class RoadLineBuilder<TSpec, TLine> : LevelElementBuilder<TSpec> where TSpec : ElementSpec where TLine : Component, new()
{
    protected abstract TSpec At(float z);

    public sealed override TSpec Read(ElementReader r) => At(r.Z());

    /// <summary>The line's object at <paramref name="z"/>, with the trigger across the road.</summary>
    protected static SceneObject Line(LevelBuildContext context, string name, float z)
    {
        var root = TemplateKit.Child(context.LevelRoot.Transform, name, new Vector3(0f, 0f, z));
        root.AddComponent<TLine>();
        TemplateKit.TriggerBox(root, new Vector3(context.RoadWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f));
        return root;
    }

    /// <summary>A chequered strip <paramref name="width"/> wide on the road: <paramref name="rows"/> rows of squares <paramref name="depth"/> deep.</summary>
    protected static void Checkers(Transform parent, float width, int columns, int rows, float depth, float y, Color dark)
    {
        float size = width / columns;
        var square = TemplateKit.Box(new Vector3(size, 0.02f, depth));
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < columns; i++)
                TemplateKit.Shape(parent, rows == 1 ? "Check" + i : $"Check{row}_{i}", square, (i + row) % 2 == 0 ? Color.White : dark,
                    new Vector3(-width / 2f + size * (i + 0.5f), y, (row - (rows - 1) / 2f) * depth));
    }
}
