/*
 * Covers the deletion of saved data: what it removes, that it happens again at shutdown, and where
 * it must stop. The tests fill the preferences, the save store and the data folder, call the
 * deletion, then look at both the stores in memory and the files on disk. A second folder in the
 * temp directory stands for data of others that has to survive.
 */
using Mintline.Engine;

namespace Velmora.Tests.Core;

public sealed class CommonTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    /// <summary>
    /// The random name keeps runs from sharing a folder.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "mintline-shared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Only some tests create the folder, so its absence is normal here.
        try { Directory.Delete(_outside, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string Data(params string[] parts) => Path.Combine(new[] { AppPaths.PersistentDataPath }.Concat(parts).ToArray());

    [Fact]
    public void DeleteAllSaveAndQuit_empties_the_preferences_and_the_data_folder_and_deletes_again_while_quitting()
    {
        Preferences.SetInt("a", 1);
        DevicePrefs.SetString("INSTALL_ID", "x");
        SaveStore.Set("GameData.LevelNumber", 4);
        Directory.CreateDirectory(Data("VelmoSave", "deep"));
        File.WriteAllText(Data("VelmoSave", "deep", "slot.json"), "{}");

        Common.DeleteAllSaveAndQuit();

        Assert.Empty(Preferences.Keys);
        Assert.False(Directory.Exists(AppPaths.PersistentDataPath));
        Assert.True(Application.QuitRequested);
        Assert.Contains("DeleteAllSave", _host.Log.Warnings.Select(w => w.Message));
        Assert.Contains(_host.Log.Messages, m => m == "delete:" + Data("VelmoSave", "deep", "slot.json"));
        // The save store forgot its values too: a later write does not bring the old ones back.
        Assert.Equal(0, SaveStore.GetInt("GameData.LevelNumber"));

        // Written after the deletion, before the application has quit.
        Preferences.SetInt("late", 2);
        SaveStore.Set("Haptic", 1);
        // Values written late could be saved during shutdown. The assertions below demand an empty
        // preferences object and no data folder, so the second deletion has to cover both stores.
        EngineHost.Shutdown();

        Assert.Equal("{}", File.ReadAllText(AppPaths.PreferencesFile).Trim());
        Assert.False(Directory.Exists(AppPaths.PersistentDataPath));
    }

    [Fact]
    public void Deleting_never_follows_a_link_out_of_the_data_folder()
    {
        Directory.CreateDirectory(_outside);
        var precious = Path.Combine(_outside, "keep.txt");
        File.WriteAllText(precious, "shared");
        // One link to a folder and one to a file, since a recursive delete could reach the outside
        // through either.
        Directory.CreateSymbolicLink(Data("linked"), _outside);
        File.CreateSymbolicLink(Data("linked-file"), precious);

        Common.DeleteAllSave();

        Assert.Equal("shared", File.ReadAllText(precious));
        Assert.False(Directory.Exists(AppPaths.PersistentDataPath));
    }

    [Fact]
    public void DeleteFiles_refuses_a_folder_that_is_not_this_applications_data()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "shared");

        // The last path begins inside the data folder as text but climbs two levels out of it, so
        // comparing the start of the raw string would not be enough to refuse it.
        foreach (var folder in new[] { _outside, AppPaths.Root, Path.GetDirectoryName(AppPaths.Root)!, Data("..", "..") })
        {
            var e = Assert.Throws<InvalidOperationException>(() => Common.DeleteFiles(folder));
            Assert.Contains("refused", e.Message);
        }
        Assert.True(File.Exists(Path.Combine(_outside, "keep.txt")));
    }
}
