using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mintline.Engine;

/// <summary>
/// Assets loaded by path ("Settings/Audio"). A path resolves to an object registered by code
/// (templates, built assets) or to a JSON file under the content folder (path + ".json").
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Providers = new(StringComparer.Ordinal);

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The folder holding content files; the application's "content" folder by default.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static void Register(string path, Func<object?> provider) => Providers[path] = provider;

    public static void Unregister(string path) => Providers.Remove(path);

    public static bool Exists(string path) => Providers.ContainsKey(path) || File.Exists(FileFor(path, ".json"));

    public static string FileFor(string path, string extension = ".json")
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) throw new ArgumentException($"Resources: not a resource path: \"{path}\"");
        return Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    /// <summary>
    /// Loads the resource as a T, or returns null when nothing is found at the path. A content file that
    /// does not parse as a T throws a <see cref="ResourceException"/> naming the file.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (Providers.TryGetValue(path, out var provider)) return provider() as T;
        var file = FileFor(path, ".json");
        if (!File.Exists(file)) return null;
        if (typeof(T) == typeof(string)) return File.ReadAllText(file) as T;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), Json);
        }
        catch (JsonException e)
        {
            throw new ResourceException(file, e.Message, e);
        }
    }

    /// <summary>The raw text of a content file (any extension given with the path), or null.</summary>
    public static string? LoadText(string pathWithExtension)
    {
        if (pathWithExtension.Contains("..") || Path.IsPathRooted(pathWithExtension)) throw new ArgumentException($"Resources: not a resource path: \"{pathWithExtension}\"");
        var file = Path.Combine(ContentRoot, pathWithExtension.Replace('/', Path.DirectorySeparatorChar));
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>Loads like <see cref="Load{T}"/> and completes on the main thread at the next frame.</summary>
    public static async Task<T?> LoadAsync<T>(string path) where T : class
    {
        await EngineTimers.Delay(0);
        return Load<T>(path);
    }

    internal static void Reset()
    {
        Providers.Clear();
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    }
}
