using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The fake finish as a level file describes it.</summary>
public sealed record FakeFinishSpec(float Z) : ElementSpec(Z);

/// <summary>"fakeFinish": a line across the road at "z" at which the player reacts as at a piggy bank.</summary>
public sealed class FakeFinishBuilder : LevelElementBuilder<FakeFinishSpec>
{
    public override string Kind => "fakeFinish";

    public override FakeFinishSpec Read(ElementReader r) => new(r.Z());

    public override void Build(FakeFinishSpec spec, LevelBuildContext context)
    {
        var root = FinishLineBuilder.AcrossTheRoad<FakeFinish>(context, "FakeFinish", spec.Z);
        FinishLineBuilder.Checkers(root.Transform, context.RoadWidth, 8, 1, 0.5f, 0.01f, new Color(0.1f, 0.1f, 0.1f));
    }
}
