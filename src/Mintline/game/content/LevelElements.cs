/*
 * Finds the level element builders by scanning this assembly on the first use of Builders, then
 * answers from the cached dictionary. LevelElement.Read picks an element's builder through Find
 * and lists the keys when a kind is unknown.
 */
namespace Mintline.Game;

/// <summary>The level element builders by kind, and the two steps in which the levels section reports an element.</summary>
public static class LevelElements
{
    private static Dictionary<string, ILevelElementBuilder>? _builders;

    public static IReadOnlyDictionary<string, ILevelElementBuilder> Builders => _builders ??= Discover();

    public static ILevelElementBuilder? Find(string kind) => Builders.TryGetValue(kind, out var b) ? b : null;

    private static Dictionary<string, ILevelElementBuilder> Discover()
    {
        var found = new Dictionary<string, ILevelElementBuilder>(StringComparer.Ordinal);
        foreach (var type in typeof(LevelElements).Assembly.GetTypes())
        {
            // IsAbstract also rules out the interface itself and the generic base class. A builder
            // without a public parameterless constructor is skipped silently, so its kind then
            // reads as unknown.
            if (type.IsAbstract || !typeof(ILevelElementBuilder).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            var builder = (ILevelElementBuilder)Activator.CreateInstance(type)!;
            if (!found.TryAdd(builder.Kind, builder))
                throw new InvalidOperationException($"LevelElements: two builders for the kind \"{builder.Kind}\": {found[builder.Kind].GetType().Name} and {type.Name}");
        }
        return found;
    }
}
