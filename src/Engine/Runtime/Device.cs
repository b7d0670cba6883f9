using System.Runtime.InteropServices;

namespace Mintline.Engine;

/// <summary>What the game may know about the device.</summary>
public static class Device
{
    private static string? _id;

    /// <summary>A random identifier made on first use and kept in the application's folder: 32 lower-case hexadecimal digits.</summary>
    public static string UniqueIdentifier => _id ??= LoadOrCreateId();

    public static string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    private static string LoadOrCreateId()
    {
        var path = AppPaths.DeviceIdFile;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder stands where the file should be");
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                Log.Warning("Device:damaged identifier file, making a new identifier");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is not replaced: this run uses an identifier of its own.
            Log.Warning($"Device:cannot read the identifier file {path} ({e.Message}); using an identifier for this run only");
            return Guid.NewGuid().ToString("N");
        }
        var id = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Device:cannot store the identifier: {e.Message}"); }
        return id;
    }

    internal static void Reset() => _id = null;
}
