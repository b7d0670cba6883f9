/*
 * Boots the engine on a real temporary folder after planting a fault there, then compares the
 * exception, the captured log and the files left on disk. Faults are made with a folder where a
 * file belongs, a file where a folder belongs, withheld permissions, or temporary files named
 * after processes. Boots that depend on permissions go through Unprivileged.Run, because root is
 * not held back by mode bits. The engine and its stores are static, so Dispose has to stop and
 * reset them before the folder goes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// The stores and folders under faults, on real files and folders: what cannot be read stops the start and is
/// left alone, what cannot be written is said once and retried, a batch reaches the disk whole.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// A new name per instance keeps the leftovers of one test out of the next one's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-faults-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public StorageFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Runs after refused boots too, so both calls must cope with an engine that never came up.
        // They come before the deletion so that nothing is written into a folder being removed.
        EngineHost.Shutdown();
        EngineHost.ResetAll();
        // Tests leave entries locked or read-only; read, write and execute are given back to
        // everyone so that the recursive delete can go through. The enumeration does not yield the
        // top folder itself, hence the Append.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Append(_dir))
            File.SetUnixFileMode(entry, (UnixFileMode)0b111_111_111);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Log lines go to _log and not to the console, so tests can count warnings and errors; the log
    /// file stays off unless a test asks for it.
    /// </summary>
    private void Boot(string? dataDir = null, bool logToFile = false) => EngineHost.Boot(new EngineSettings
    {
        Headless = true,
        DataDir = dataDir ?? _dir,
        LogToConsole = false,
        LogToFile = logToFile,
        LogSinks = new ILogSink[] { _log },
    });

    /// <summary>
    /// Also makes the parent folder, so a file can be planted before the first boot:
    /// "data/save.json" creates data and returns the full path.
    /// </summary>
    private string DataFile(string relative)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    [UnprivilegedTheory]
    [InlineData("data/save.json", "folder")]
    [InlineData("data/save.json", "locked")]
    [InlineData("prefs.json", "folder")]
    [InlineData("prefs.json", "locked")]
    public void A_store_file_that_cannot_be_read_stops_the_boot_and_is_left_exactly_as_it_was(string file, string fault)
    {
        var path = DataFile(file);
        const string progress = "{\"GameData.LevelNumber\": {\"int\": 42}}";
        // The folder makes reading fail by its mere presence, while the locked file holds valid
        // content that is compared again at the end.
        if (fault == "folder") Directory.CreateDirectory(path);
        else
        {
            File.WriteAllText(path, progress);
            Unprivileged.Lock(path);
        }
        // For prefs.json only the top folder exists so far, and the loop below needs both.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        foreach (var d in new[] { _dir, Path.Combine(_dir, "data") }) Unprivileged.OpenUp(d);

        var e = Unprivileged.Run(() => Assert.Throws<StorageException>(() => Boot()));

        // Unreadable tells this case from a data folder that is refused, where the flag is false.
        Assert.True(e.Unreadable);
        Assert.Equal(path, e.Path);
        Assert.Contains(fault == "folder" ? "a folder stands where the file should be" : "cannot be read (access is denied)", e.Message);
        Assert.False(EngineHost.IsRunning);
        // Moving aside is for damaged content. A file that cannot be read may be perfectly good,
        // so no damaged copy may appear.
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*", SearchOption.AllDirectories));
        if (fault == "folder") Assert.True(Directory.Exists(path));
        else
        {
            // Access is given back only so that the test can read the file and show its content
            // unchanged.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(progress, File.ReadAllText(path));
        }
    }

    [UnprivilegedFact]
    public void A_damaged_save_whose_previous_generation_cannot_be_read_stops_the_boot_and_moves_nothing()
    {
        var path = DataFile("data/save.json");
        // Cut JSON sends the load on to the previous generation, and that one is locked.
        File.WriteAllText(path, "{ cut");
        File.WriteAllText(path + ".previous", "{\"level\": {\"int\": 5}}");
        Unprivileged.Lock(path + ".previous");
        foreach (var d in new[] { _dir, Path.Combine(_dir, "data") }) Unprivileged.OpenUp(d);

        var e = Unprivileged.Run(() => Assert.Throws<StorageException>(() => Boot()));

        Assert.True(e.Unreadable);
        // The exception names the file that could not be read, not the damaged one. The damaged
        // one keeps its place and text, so a later start can try both again.
        Assert.Equal(path + ".previous", e.Path);
        Assert.Equal("{ cut", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The second value is either a keyword that the test turns into a planted fault or, for the
    /// /proc rows, the path itself.
    /// </summary>
    public static TheoryData<string, string, string> UnusableFolders => new()
    {
        // case, the data folder given, the reason expected
        { "the folder is a file", "file", "the data folder is a file, not a folder" },
        { "the folder is under a file", "file/sub", "the data folder cannot be made" },
        { "the saves folder is a file", "data-file", "the saves folder is a file, not a folder" },
        { "the cache folder is a file", "cache-file", "the cache folder is a file, not a folder" },
        { "the folder is in /proc", "/proc/mintline-engine-test", "the data folder cannot be made" },
        { "the folder is a /proc folder", "/proc/self", "nothing can be written in the data folder" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_is_refused_naming_the_folder_and_the_reason(string why, string given, string reason)
    {
        string root = Path.Combine(_dir, "root");
        // "file/sub" makes root a file and then asks for a folder beneath it; the two "-file"
        // cases make a proper root with a file where a subfolder belongs. Any other value is used
        // as the path unchanged.
        switch (given)
        {
            case "file": File.WriteAllText(root, ""); break;
            case "file/sub": File.WriteAllText(root, ""); root = Path.Combine(root, "sub"); break;
            case "data-file": Directory.CreateDirectory(root); File.WriteAllText(Path.Combine(root, "data"), ""); break;
            case "cache-file": Directory.CreateDirectory(root); File.WriteAllText(Path.Combine(root, "cache"), ""); break;
            default: root = given; break;
        }
        var e = Assert.Throws<StorageException>(() => Boot(root));
        // The case name serves as the failure message, so a broken row can be told from the
        // others.
        Assert.False(e.Unreadable, why);
        Assert.Contains(reason, e.Message);
        Assert.False(EngineHost.IsRunning);
        // A refused boot must not leave the paths set, or later code would take the folder for
        // usable.
        Assert.False(AppPaths.IsInitialised);
    }

    [UnprivilegedFact]
    public void A_data_folder_without_write_permission_is_refused()
    {
        var root = Path.Combine(_dir, "read-only");
        Directory.CreateDirectory(root);
        // Read and execute let the folder be listed and entered, but without a write bit no file
        // can be created in it.
        File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var e = Unprivileged.Run(() => Assert.Throws<StorageException>(() => Boot(root)));
        Assert.Equal($"{root}: nothing can be written in the data folder (access is denied)", e.Message);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_a_working_engine_and_one_warning()
    {
        // A folder named game.log makes opening the log file fail, while the logs folder around it
        // is fine.
        Directory.CreateDirectory(Path.Combine(_dir, "logs", "game.log"));
        Boot(logToFile: true);
        Assert.True(EngineHost.IsRunning);
        Assert.Null(EngineHost.LogFile);
        Assert.Single(_log.Warnings, w => w.Message.StartsWith("EngineHost:no log file") && w.Message.Contains("logging to the console only"));
        // A round trip through the store shows that the engine works beyond IsRunning.
        SaveStore.Set("a", 1);
        Assert.Equal(1, SaveStore.GetInt("a"));
    }

    [Fact]
    public void A_device_identifier_that_cannot_be_read_is_not_replaced()
    {
        // With a folder at that path the read fails for a reason other than a missing file. The
        // engine still hands out an identifier of 32 hex digits, but leaves what stands there
        // alone.
        Directory.CreateDirectory(Path.Combine(_dir, "device-id"));
        Boot();
        Assert.Matches("^[0-9a-f]{32}$", Device.UniqueIdentifier);
        Assert.True(Directory.Exists(AppPaths.DeviceIdFile));
        Assert.Single(_log.Warnings, w => w.Message.StartsWith($"Device:cannot read the identifier file {AppPaths.DeviceIdFile}"));
    }

    [Fact]
    public void A_failed_write_never_reaches_the_caller_is_said_once_and_the_next_save_writes_everything()
    {
        Boot();
        var changes = new List<bool>();
        // Collects changes of state, not failures: several failed writes in a row add a single
        // true, and the recovery adds one false.
        SaveStore.FailingChanged += (failing, _) => changes.Add(failing);
        SaveStore.Set("level", 3);
        // A folder where the file should be: the rename over it fails, for root too.
        File.Delete(SaveStore.FilePath);
        Directory.CreateDirectory(SaveStore.FilePath);

        SaveStore.Set("level", 4);
        SaveStore.Set("money", 10f);
        // The third failing write, this time when a durable batch closes; leaving the using block
        // must not throw either.
        using (SaveStore.Batch(durable: true)) SaveStore.Set("upgrade", 1);

        Assert.True(SaveStore.IsFailing);
        Assert.Equal(new[] { true }, changes);
        // Three writes failed, yet one error is logged.
        Assert.Single(_log.Errors, e => e.Message.StartsWith($"SaveStore:could not write {SaveStore.FilePath}"));
        // Memory keeps the new value although the disk never got it.
        Assert.Equal(4, SaveStore.GetInt("level"));
        // A failed write removes its own temporary file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SaveStore.FilePath)!, ".*.tmp"));

        Directory.Delete(SaveStore.FilePath);
        // Setting an unrelated key writes the whole store, which is how level, money and upgrade
        // reach the disk without being set again.
        SaveStore.Set("haptic", true);
        Assert.False(SaveStore.IsFailing);
        Assert.Equal(new[] { true, false }, changes);
        var onDisk = JsonNode.Parse(File.ReadAllText(SaveStore.FilePath))!.AsObject();
        Assert.Equal(new[] { "haptic", "level", "money", "upgrade" }, onDisk.Select(p => p.Key).Order());
        // Values are stored under their type, as in {"level": {"int": 4}}; the 4 was set while
        // writes were failing.
        Assert.Equal(4, (int)onDisk["level"]!["int"]!);
    }

    [Fact]
    public void The_changes_of_a_batch_reach_the_disk_together_when_the_outermost_batch_ends()
    {
        Boot();
        // Outside a batch a Set writes the file at once, so the text read below already holds 100.
        SaveStore.Set("money", 100f);
        string Disk() => File.ReadAllText(SaveStore.FilePath);
        var before = Disk();
        using (SaveStore.Batch(durable: true))
        {
            SaveStore.Set("money", 40f);
            // Closing the inner batch writes nothing while the outer one is open, as the unchanged
            // file shows.
            using (SaveStore.Batch()) SaveStore.Set("level", 1);
            Assert.Equal(before, Disk());
            SaveStore.Set("level", 2);
            Assert.Equal(before, Disk());
        }
        // Dropping the loaded values makes the reads below come from the file, so they prove what
        // was written: the last values, 40 and 2.
        SaveStore.Unload();
        Assert.Equal((40f, 2), (SaveStore.GetFloat("money"), SaveStore.GetInt("level")));
    }

    [Fact]
    public void Leftovers_of_writers_that_died_are_removed_at_start_and_those_of_live_writers_are_kept()
    {
        int dead;
        // The process "true" exits at once, which gives an identifier that belonged to a real
        // process that has ended.
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            dead = gone.Id;
        }
        using var alive = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            // The name carries the writer's process identifier, as in .save.json.1234.1.tmp for
            // process 1234; the start decides by it whether the writer still lives.
            var deadSave = DataFile($"data/.save.json.{dead}.1.tmp");
            var deadPrefs = DataFile($".prefs.json.{dead}.7.tmp");
            var liveSave = DataFile($"data/.save.json.{alive.Id}.1.tmp");
            // The test process itself counts as a live writer, so its file stays.
            var ownSave = DataFile($"data/.save.json.{Environment.ProcessId}.3.tmp");
            // This ends in .tmp but does not follow the naming pattern, so it must be left alone.
            var notOurs = DataFile("data/notes.tmp");
            foreach (var f in new[] { deadSave, deadPrefs, liveSave, ownSave, notOurs }) File.WriteAllText(f, "{\"half\": ");

            Boot();

            Assert.False(File.Exists(deadSave));
            Assert.False(File.Exists(deadPrefs));
            Assert.True(File.Exists(liveSave));
            Assert.True(File.Exists(ownSave));
            Assert.True(File.Exists(notOurs));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the sleeper running
            // for the rest of its 30 seconds.
            alive.Kill();
        }
    }
}
