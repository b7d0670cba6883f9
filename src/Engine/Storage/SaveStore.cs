namespace Mintline.Engine;

/// <summary>
/// The game's key-value save store, in data/save.json of the persistent data folder. Every change is
/// written through at once: when a call returns the whole file has been replaced atomically and the
/// operating system holds it, so it survives the process being killed. Writes made through a durable
/// <see cref="Batch"/> (changes too dear to lose) and the write at quit are also forced to the
/// disk, file and folder, so they survive a power loss. A write that fails never reaches the caller:
/// it is logged once, <see cref="FailingChanged"/> tells the game, and the next write tries again with
/// every value.
/// </summary>
public static class SaveStore
{
    private static KeyValueFile? _file;
    private static int _batchDepth;
    private static bool _batchWrites;
    private static bool _batchDurable;
    // A write reached the operating system but not the disk; the next sync forces it.
    private static bool _unsynced;
    // A durable write failed; the next write that succeeds must be durable in its place.
    private static bool _owedDurable;

    private static KeyValueFile File => _file ??= new KeyValueFile(System.IO.Path.Combine(AppPaths.PersistentDataPath, "save.json"), "SaveStore");

    public static string FilePath => File.Path;

    /// <summary>True from a failed write until a write succeeds again.</summary>
    public static bool IsFailing { get; private set; }

    /// <summary>Why the last write failed, while <see cref="IsFailing"/>.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Raised when writes start failing (true, with the reason) and when they succeed again (false).</summary>
    public static event Action<bool, string?>? FailingChanged;

    /// <summary>Reads the file now; throws a <see cref="StorageException"/> if it cannot be read.</summary>
    public static void Open() => _ = File;

    public static bool Has(string key) => File.Has(key);

    public static int GetInt(string key, int fallback = 0) => File.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => File.GetFloat(key, fallback);

    public static bool GetBool(string key, bool fallback = false) => File.GetBool(key, fallback);

    public static string GetString(string key, string fallback = "") => File.GetString(key, fallback);

    public static void Set(string key, int value) { File.Set(key, value); Write(false); }

    public static void Set(string key, float value) { File.Set(key, value); Write(false); }

    public static void Set(string key, bool value) { File.Set(key, value); Write(false); }

    public static void Set(string key, string value) { File.Set(key, value); Write(false); }

    public static void Delete(string key)
    {
        if (File.Delete(key)) Write(false);
    }

    public static void DeleteAll()
    {
        File.DeleteAll();
        Write(false);
    }

    /// <summary>Writes every value now, durably.</summary>
    public static void Save() => Write(true);

    /// <summary>
    /// Groups changes into one write, made when the outermost scope ends: either all of them are on disk
    /// or none. A durable batch also forces that write to the disk. Use with <c>using</c>.
    /// </summary>
    public static BatchScope Batch(bool durable = false)
    {
        _batchDepth++;
        _batchDurable |= durable;
        return new BatchScope(true);
    }

    /// <summary>Forces what was written through to the disk (file and folder), and writes what a failed write left.</summary>
    public static void Sync()
    {
        if (_file is null || _batchDepth > 0) return;
        if (_file.IsDirty || _owedDurable)
        {
            Write(true);
            return;
        }
        if (!_unsynced) return;
        try
        {
            AtomicFile.Sync(_file.Path);
            _unsynced = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SaveStore:could not sync {_file.Path}: {e.Message}");
        }
    }

    private static void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        bool write = _batchWrites, durable = _batchDurable;
        _batchWrites = _batchDurable = false;
        if (write) Write(durable);
    }

    private static void Write(bool durable)
    {
        if (_batchDepth > 0)
        {
            _batchWrites = true;
            return;
        }
        var file = File;
        durable |= _owedDurable;
        try
        {
            file.Save(durable);
            _unsynced = !durable;
            _owedDurable = false;
            if (!IsFailing) return;
            IsFailing = false;
            Failure = null;
            Log.Info($"SaveStore:saved again to {file.Path}");
            FailingChanged?.Invoke(false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _owedDurable |= durable;
            if (IsFailing) return;
            IsFailing = true;
            Failure = StorageException.Describe(e);
            Log.Error($"SaveStore:could not write {file.Path} ({StorageException.Describe(e)}); the game goes on and the next save tries again");
            FailingChanged?.Invoke(true, Failure);
        }
    }

    /// <summary>Forgets the loaded values; the next use reads the file again.</summary>
    public static void Unload() => _file = null;

    internal static void Reset()
    {
        _file = null;
        _batchDepth = 0;
        _batchWrites = _batchDurable = _unsynced = _owedDurable = false;
        IsFailing = false;
        Failure = null;
        FailingChanged = null;
    }

    /// <summary>The scope of a <see cref="Batch"/>.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly bool _open;

        internal BatchScope(bool open) => _open = open;

        public void Dispose()
        {
            if (_open) EndBatch();
        }
    }
}
