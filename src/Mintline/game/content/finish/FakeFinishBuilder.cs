using Mintline.Engine;

namespace Mintline.Game;

/// <summary>"fakeFinish": a line across the road at "z" at which the player reacts as at a piggy bank.</summary>
public sealed class FakeFinishBuilder : RoadLineBuilder<FakeFinishSpec, FakeFinish>
{
    public override string Kind => "fakeFinish";

    protected override FakeFinishSpec At(float z) => new(z);

    public override void Build(FakeFinishSpec spec, LevelBuildContext context)
        => Checkers(Line(context, "FakeFinish", spec.Z).Transform, context.RoadWidth, 8, 1, 0.5f, 0.01f, new Color(0.1f, 0.1f, 0.1f));
}
