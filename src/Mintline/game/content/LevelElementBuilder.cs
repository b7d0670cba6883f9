/*
 * Bridges the untyped ILevelElementBuilder to typed methods: calls through the interface forward
 * to the abstract Read and Build.
 */
namespace Mintline.Game;

/// <summary>A level element builder with its own spec type.</summary>
public abstract class LevelElementBuilder<TSpec> : ILevelElementBuilder where TSpec : ElementSpec
{
    public abstract string Kind { get; }

    public abstract TSpec Read(ElementReader reader);

    public abstract void Build(TSpec spec, LevelBuildContext context);

    ElementSpec ILevelElementBuilder.Read(ElementReader reader) => Read(reader);

    /// <summary>
    /// A spec of another builder's type makes this cast throw, so pair each spec with the builder
    /// that read it.
    /// </summary>
    void ILevelElementBuilder.Build(ElementSpec spec, LevelBuildContext context) => Build((TSpec)spec, context);
}
