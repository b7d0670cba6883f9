using System.Reflection;
using System.Text.Json;
using Mintline.Engine;

namespace Velmora.Content;

/// <summary>
/// The designer data of a content folder, read section by section and checked as a whole. The sections are the
/// classes implementing <see cref="IContentSection"/> in the assemblies given: the framework's and the game's.
/// </summary>
public sealed class ContentSet
{
    private readonly Dictionary<Type, IContentSection> _sections = new();

    public ContentSet(string root) : this(new ContentReader(root))
    {
    }

    public ContentSet(ContentReader reader) => Reader = reader;

    /// <summary>The content folder.</summary>
    public string Root => Reader.Root;

    /// <summary>Reads every file of the set, each once.</summary>
    public ContentReader Reader { get; }

    public T Get<T>() where T : class, IContentSection
        => _sections.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"ContentSet: the section {typeof(T).Name} is not loaded");

    public T? TryGet<T>() where T : class, IContentSection => _sections.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Loads every section; the errors list every problem found.</summary>
    public static ContentSet Load(string root, ContentErrors errors, IEnumerable<Assembly> sectionAssemblies)
    {
        var content = new ContentSet(root);
        var types = sectionAssemblies.Distinct().SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && typeof(IContentSection).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null);
        var sections = types.Select(t => (IContentSection)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.GetType().Name, StringComparer.Ordinal).ToList();
        foreach (var section in sections)
        {
            try
            {
                section.Load(content, errors);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                errors.Add(section.File, "(file)", e is IOException or UnauthorizedAccessException ? $"cannot be read ({StorageException.Describe(e)})" : e.Message);
            }
            content._sections[section.GetType()] = section;
        }
        return content;
    }

    /// <summary>Loads the content and throws a <see cref="ContentException"/> listing every problem if there is any.</summary>
    public static ContentSet LoadOrThrow(string root, IEnumerable<Assembly> sectionAssemblies)
    {
        var errors = new ContentErrors();
        var content = Load(root, errors, sectionAssemblies);
        if (errors.Any) throw new ContentException(errors.Problems);
        return content;
    }
}
