using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The game's designer data, read from the content folder and checked as a whole.</summary>
public sealed class GameContent
{
    private readonly Dictionary<Type, IContentSection> _sections = new();

    public GameContent(string root) => Root = root;

    /// <summary>The content folder.</summary>
    public string Root { get; }

    public T Get<T>() where T : class, IContentSection
        => _sections.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"GameContent: the section {typeof(T).Name} is not loaded");

    public T? TryGet<T>() where T : class, IContentSection => _sections.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Loads every section; the errors list every problem found.</summary>
    public static GameContent Load(string root, ContentErrors errors)
    {
        var content = new GameContent(root);
        var types = typeof(GameContent).Assembly.GetTypes()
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
    public static GameContent LoadOrThrow(string root)
    {
        var errors = new ContentErrors();
        var content = Load(root, errors);
        if (errors.Any) throw new ContentException(errors.Problems);
        return content;
    }

    /// <summary>Reads a JSON file of the content folder; a missing, unreadable or malformed file is reported and yields null.</summary>
    public JsonDocument? ReadJson(string file, ContentErrors errors)
    {
        var path = Path.Combine(Root, file.Replace('/', Path.DirectorySeparatorChar));
        if (!System.IO.File.Exists(path))
        {
            errors.Add(file, "(file)", Directory.Exists(path) ? "is a folder, not a file" : "missing");
            return null;
        }
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(file, "(file)", $"cannot be read ({StorageException.Describe(e)})");
            return null;
        }
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add(file, "(file)", $"not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a JSON file into a record with the given options; a missing or malformed file, a field of the wrong
    /// kind and a file that holds null are reported (by field where the reader knows it) and yield null.
    /// </summary>
    public T? ReadRecord<T>(string file, ContentErrors errors, JsonSerializerOptions options) where T : class
    {
        using var doc = ReadJson(file, errors);
        if (doc is null) return null;
        try
        {
            return doc.RootElement.Deserialize<T>(options) ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            errors.Add(file, string.IsNullOrEmpty(e.Path) ? "(file)" : e.Path.TrimStart('$', '.'), e.Message.Split(" Path:")[0]);
            return null;
        }
    }
}
