using System.Reflection;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>The game's content: the framework's sections and the game's, read from one content folder.</summary>
public static class GameContent
{
    /// <summary>The assemblies whose content sections make up the game's content.</summary>
    public static readonly IReadOnlyList<Assembly> SectionAssemblies = new[] { typeof(ContentSet).Assembly, typeof(GameContent).Assembly };

    /// <summary>Loads every section; the errors list every problem found.</summary>
    public static ContentSet Load(string root, ContentErrors errors) => ContentSet.Load(root, errors, SectionAssemblies);

    /// <summary>Loads the content and throws a <see cref="ContentException"/> listing every problem if there is any.</summary>
    public static ContentSet LoadOrThrow(string root) => ContentSet.LoadOrThrow(root, SectionAssemblies);
}
