using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Deletion of everything this application saved: the preference store and the persistent data
/// folder. Only this application's own folders are touched: a folder outside them is refused and
/// links inside them are removed without following them to what they point at.
/// </summary>
public static class Common
{
    public static void DeleteAllSaveAndQuit()
    {
        DeleteAllSave();
        // Once more while quitting, after anything written meanwhile.
        Application.Quitting -= DeleteAllSave;
        Application.Quitting += DeleteAllSave;
        Application.Quit();
    }

    public static void DeleteAllSave()
    {
        Log.Warning("DeleteAllSave");
        Preferences.DeleteAll();
        Preferences.Save();

        var folder = AppPaths.PersistentDataPath;
        DeleteFiles(folder);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        finally
        {
            // The save store keeps its values in memory; without this the next write would bring them back.
            SaveStore.Unload();
        }
    }

    /// <summary>Deletes every file in the folder and, depth first, in its subfolders; the folders stay.</summary>
    public static void DeleteFiles(string sourceDir)
    {
        var dir = Path.GetFullPath(sourceDir);
        if (!IsOwnFolder(dir))
            throw new InvalidOperationException($"Common:DeleteFiles:refused \"{dir}\": not a folder of this application's saved data");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
        {
            Log.Info("delete:" + file);
            File.Delete(file);
        }
        foreach (var sub in Directory.GetDirectories(dir))
        {
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                // A link may point at a shared folder: remove the link, never what it points at.
                Log.Info("delete:" + sub);
                Directory.Delete(sub);
                continue;
            }
            DeleteFiles(sub);
        }
    }

    private static bool IsOwnFolder(string dir)
    {
        if (!AppPaths.IsInitialised) return false;
        return IsSameOrInside(dir, AppPaths.PersistentDataPath) || IsSameOrInside(dir, AppPaths.TemporaryCachePath);
    }

    private static bool IsSameOrInside(string dir, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var d = Path.TrimEndingDirectorySeparator(dir);
        return d.Equals(r, StringComparison.Ordinal) || d.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
