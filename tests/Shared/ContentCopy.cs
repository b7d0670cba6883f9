using Mintline.Engine;

namespace TestSupport;

/// <summary>
/// A throw-away copy of the shipped content folder for a test to damage; the shipped folder itself is never touched.
/// Deleted on dispose.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "mintline-content-" + Guid.NewGuid().ToString("N"));
        CopyInto(Resources.ContentRoot, Root);
    }

    /// <summary>The copy's folder, to load or to point <see cref="Resources.ContentRoot"/> at.</summary>
    public string Root { get; }

    public string PathOf(string file) => Path.Combine(Root, file);

    /// <summary>Replaces (or adds) a file of the copy.</summary>
    public void Write(string file, string text)
    {
        var path = PathOf(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Replaces text in a file of the copy; the text must be there, so a changed shipped file fails loudly.</summary>
    public void Edit(string file, string from, string to)
    {
        var path = PathOf(file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>Lays every file of a folder over the copy, keeping the folder's layout.</summary>
    public void LayOver(string folder) => CopyInto(folder, Root);

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, true);
    }

    private static void CopyInto(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
