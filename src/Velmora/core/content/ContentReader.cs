using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Mintline.Engine;

namespace Velmora.Content;

/// <summary>
/// The one way into a content folder: the content check, the sections and the services that read a content file
/// while the game runs all read through a reader, which opens each file once and keeps its bytes. A problem is
/// reported under the file's path as given ("game/coins.json"), field "(file)" for the file itself.
/// </summary>
public sealed class ContentReader
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static ContentReader? _inUse;

    private readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _opens = new(StringComparer.Ordinal);

    public ContentReader(string root) => Root = root;

    /// <summary>The content folder.</summary>
    public string Root { get; }

    // Each engine run is handed its reader again by the game.
    [EngineReset]
    private static void ResetStatics() => _inUse = null;

    /// <summary>Makes <paramref name="reader"/> the one the framework's services read through during this engine run.</summary>
    public static void Use(ContentReader reader) => _inUse = reader;

    /// <summary>The reader in use, when it reads the folder the engine's resources come from; otherwise null.</summary>
    public static ContentReader? InUse => _inUse is { } r && r.Root == Resources.ContentRoot ? r : null;

    /// <summary>The reader in use, or (when none is) a fresh one over the engine's content folder.</summary>
    public static ContentReader ForResources => InUse ?? new ContentReader(Resources.ContentRoot);

    /// <summary>How many times this reader opened the file on disk: 0 or 1.</summary>
    public int Opens(string file) => _opens.GetValueOrDefault(file);

    /// <summary>The file's bytes; a missing, folder or unreadable file is reported and yields null.</summary>
    public byte[]? ReadBytes(string file, ContentErrors errors)
    {
        var entry = Get(file);
        switch (entry.State)
        {
            case FileState.Missing:
                errors.Add(file, "(file)", "missing");
                return null;
            case FileState.Folder:
                errors.Add(file, "(file)", "is a folder, not a file");
                return null;
            case FileState.Unreadable:
                errors.Add(file, "(file)", $"cannot be read ({StorageException.Describe(entry.Failure!)})");
                return null;
            default:
                return entry.Bytes;
        }
    }

    /// <summary>The file's text, read as the runtime reads text files (a byte-order mark decides the encoding, UTF-8 otherwise).</summary>
    public string? ReadText(string file, ContentErrors errors) => ReadBytes(file, errors) is { } bytes ? Decode(bytes) : null;

    /// <summary>The file parsed as JSON (comments and trailing commas allowed); a malformed file is reported and yields null.</summary>
    public JsonDocument? ReadJson(string file, ContentErrors errors)
    {
        var text = ReadText(file, errors);
        if (text is null) return null;
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            errors.Add(file, "(file)", $"not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file read into a record with the given options; a missing or malformed file, a field of the wrong kind
    /// and a file that holds null are reported (by field where the serializer knows it) and yield null.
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

    /// <summary>
    /// The file's text for a service reading while the game runs: null when the file is missing; an unreadable
    /// file throws its <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public string? TryReadText(string file)
    {
        var entry = Get(file);
        if (entry.State == FileState.Unreadable) ExceptionDispatchInfo.Throw(entry.Failure!);
        return entry.State == FileState.Read ? Decode(entry.Bytes!) : null;
    }

    private Entry Get(string file)
    {
        if (_files.TryGetValue(file, out var entry)) return entry;
        var path = Path.Combine(Root, file.Replace('/', Path.DirectorySeparatorChar));
        if (Directory.Exists(path)) entry = new Entry(FileState.Folder, null, null);
        else if (!File.Exists(path)) entry = new Entry(FileState.Missing, null, null);
        else
        {
            _opens[file] = _opens.GetValueOrDefault(file) + 1;
            try
            {
                entry = new Entry(FileState.Read, File.ReadAllBytes(path), null);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                entry = new Entry(FileState.Missing, null, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entry = new Entry(FileState.Unreadable, null, e);
            }
        }
        _files[file] = entry;
        return entry;
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private enum FileState { Read, Missing, Folder, Unreadable }

    private readonly record struct Entry(FileState State, byte[]? Bytes, Exception? Failure);
}
