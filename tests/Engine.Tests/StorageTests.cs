/*
 * Checks that saved values, preferences, atomic files and the device identifier reach the disk and
 * come back, also after damage. Most of the store tests follow one path: set values, alter the
 * files, call Unload, then read. Unload drops what is in memory, so the next read loads from disk
 * and meets the altered files. Each test has its own host, whose log is used to count warnings.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class StorageTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_save_store_keeps_typed_values_across_a_reload()
    {
        SaveStore.Set("GameData.LevelNumber", 4);
        SaveStore.Set("Score", 12.5f);
        SaveStore.Set("Haptic", false);
        SaveStore.Set("Name", "mint");
        // Without this the reads would be answered from memory and prove nothing about the file.
        SaveStore.Unload();
        Assert.Equal(4, SaveStore.GetInt("GameData.LevelNumber", 1));
        Assert.Equal(12.5f, SaveStore.GetFloat("Score", 0));
        Assert.False(SaveStore.GetBool("Haptic", true));
        Assert.Equal("mint", SaveStore.GetString("Name"));
        // A key that was never set gives back the default passed in.
        Assert.Equal(-1f, SaveStore.GetFloat("FinishHighScore", -1f));
        Assert.True(SaveStore.GetBool("Name", true)); // a text is not a flag: the default comes back
        SaveStore.Delete("Score");
        SaveStore.Unload();
        Assert.False(SaveStore.Has("Score"));
    }

    /// <summary>
    /// Beyond broken syntax, valid JSON of the wrong shape counts as damage: an array at the top, a
    /// value that does not fit its type, a bare value with no type around it, and a null.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"int\": \"x\"}}")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": null}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string damaged)
    {
        var path = Path.Combine(AppPaths.PersistentDataPath, "save.json");
        File.WriteAllText(path, damaged);
        SaveStore.Unload();
        // This read triggers the load, so the warning and the moved file exist only after it. The
        // default 3 shows that nothing of "a" was taken over.
        Assert.Equal(3, SaveStore.GetInt("a", 3));
        Assert.Contains(_host.Log.Warnings, w => w.Message.StartsWith("SaveStore:damaged file"));
        var aside = Directory.GetFiles(AppPaths.PersistentDataPath, "save.json.damaged-*");
        Assert.Single(aside);
        // The damaged text is kept as it was, so a player's data could still be recovered by hand.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        // The store must stay writable after damage, with a new save.json in place of the one
        // moved away.
        SaveStore.Set("a", 1);
        SaveStore.Unload();
        Assert.Equal(1, SaveStore.GetInt("a"));
    }

    // Level 5 saved, then level 6: the file holds 6 and its previous generation 5.
    private static string TwoGenerations()
    {
        SaveStore.Set("level", 5);
        SaveStore.Set("level", 6);
        return SaveStore.FilePath;
    }

    // Each write reuses the oldest generation's file: a shorter content must not keep the longer one's tail.
    [Fact]
    public void Generations_stay_whole_when_writes_reuse_the_oldest_file_with_shorter_content()
    {
        var path = SaveStore.FilePath;
        // The 4000 characters go into the first file. With two generations kept, the third write
        // is the one that lands on that long file, and the fourth shows that the rotation goes on.
        SaveStore.Set("name", new string('x', 4000));
        SaveStore.Set("name", "a");
        SaveStore.Set("name", "b");
        SaveStore.Set("name", "c");
        // The two generations should differ only in the value, so the current text with "c" turned
        // into "b" must equal the previous one exactly; a leftover tail would break the equality.
        Assert.Equal(File.ReadAllText(path).Replace("\"c\"", "\"b\""), File.ReadAllText(path + ".previous"));
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentDataPath, ".*.tmp"));
        // Damaging the current file forces a load of the previous one, which shows that it parses
        // as well.
        File.WriteAllText(path, "{ cut sh");
        SaveStore.Unload();
        Assert.Equal("b", SaveStore.GetString("name"));
    }

    /// <summary>
    /// The empty text is a case of its own: a file of zero length is damage, not an empty store.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("")]
    [InlineData("{\n  \"level\": {\n    \"int\": 6\n  },\n  \"mon")]   // cut short half-way through a write
    public void A_damaged_save_falls_back_to_the_previous_generation_with_one_warning(string damaged)
    {
        var path = TwoGenerations();
        File.WriteAllText(path, damaged);
        SaveStore.Unload();

        Assert.Equal(5, SaveStore.GetInt("level"));
        // Assert.Single returns the one element, so the count and the wording are checked on the
        // same warning.
        var warning = Assert.Single(_host.Log.Warnings);
        Assert.StartsWith($"SaveStore:damaged file {path} (", warning.Message);
        Assert.EndsWith($"and starting from the previous save {path}.previous", warning.Message);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "save.json.damaged-*"))));

        // The damaged file never becomes a generation: the next writes keep 5, then the new value, as the fallback.
        SaveStore.Set("level", 7);
        Assert.Contains("\"int\": 5", File.ReadAllText(path + ".previous"));
        SaveStore.Set("level", 8);
        Assert.Contains("\"int\": 7", File.ReadAllText(path + ".previous"));
    }

    [Fact]
    public void Deleting_everything_takes_the_previous_generation_too_so_damage_later_brings_nothing_back()
    {
        var path = TwoGenerations();
        // Had the previous generation stayed, the damage planted below would bring level 5 back
        // instead of the default -1.
        SaveStore.DeleteAll();
        Assert.False(File.Exists(path + ".previous"));
        File.WriteAllText(path, "{");
        SaveStore.Unload();
        Assert.Equal(-1, SaveStore.GetInt("level", -1));
    }

    [Fact]
    public void A_save_missing_after_a_cut_write_starts_from_the_previous_generation_without_a_warning()
    {
        var path = TwoGenerations();
        // A missing file beside a previous generation is what a write cut between its renames
        // leaves behind. Nothing is damaged, so level 5 comes back silently.
        File.Delete(path);
        SaveStore.Unload();
        Assert.Equal(5, SaveStore.GetInt("level"));
        Assert.Empty(_host.Log.Warnings);
    }

    [Fact]
    public void With_both_generations_damaged_the_store_starts_empty_and_keeps_both_aside()
    {
        var path = TwoGenerations();
        File.WriteAllText(path, "{");
        File.WriteAllText(path + ".previous", "");
        SaveStore.Unload();
        Assert.Equal(-1, SaveStore.GetInt("level", -1));
        // Two damaged files still give one warning, and its ending tells this case from a fallback
        // to the previous save.
        Assert.EndsWith("and starting empty", Assert.Single(_host.Log.Warnings).Message);
        Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "save.json.damaged-*"));
        // The two patterns do not overlap, so each generation is shown to have its own copy set
        // aside.
        Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "save.json.previous.damaged-*"));
    }

    [Fact]
    public void Preferences_reach_the_disk_on_save_and_at_quit()
    {
        Preferences.SetInt("count", 2);
        Preferences.SetString("id", "abc");
        // Setting a preference changes memory only, unlike SaveStore.Set; the file appears with
        // Save or at shutdown.
        Assert.False(File.Exists(AppPaths.PreferencesFile));
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal(2, Preferences.GetInt("count"));

        Preferences.SetFloat("volume", 0.5f);
        // The volume was set after the last Save, so the shutdown is what writes it; Unload then
        // makes the read come from the file.
        EngineHost.Shutdown();
        Preferences.Unload();
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("id"));
    }

    [Fact]
    public void Atomic_writes_leave_no_temporary_files()
    {
        // Folder x is not made here, so the first write has to create it, while the second
        // replaces an existing file.
        var path = Path.Combine(AppPaths.Root, "x", "file.txt");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        // Exactly one file may remain: neither a temporary file nor an older version.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept()
    {
        var id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The first read of the identifier also writes it to its file, so a later run can find the
        // same one.
        Assert.Equal(id, File.ReadAllText(AppPaths.DeviceIdFile));
    }
}
