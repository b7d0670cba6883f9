using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's own facts, read from what Linux exposes under /proc and /sys (other systems get the
/// runtime's descriptions and -1 for the numbers). The files are read once; only the battery is read
/// afresh each time. <paramref name="root"/> lets tests lay out a machine of their own.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly string _root;
    private string? _deviceId;
    private string? _model;
    private string? _os;
    private int? _graphics;
    private int? _cpu;

    public DesktopDeviceInfo(string root = "/") => _root = root;

    public string DeviceId => _deviceId ??= HashId(ReadMachineId() ?? Device.UniqueIdentifier);

    public string Model => _model ??= ReadModel();

    public string OperatingSystem => _os ??= ReadOperatingSystem();

    public int ApiLevel => -1;

    public string Installer => "";

    public int GraphicsMemoryMegabytes => _graphics ??= ReadGraphicsMemory();

    public int ProcessorFrequencyMegahertz => _cpu ??= ReadProcessorFrequency();

    public float BatteryLevel => ReadBattery();

    // The machine id is the system's own secret: only a salted hash of it leaves this class, so two
    // applications on one machine do not share an identifier and the id itself cannot be recovered.
    internal static string HashId(string raw)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("Mintline device|" + Application.Identifier + "|" + raw.Trim()));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }

    private string Path(string relative) => System.IO.Path.Combine(_root, relative);

    private string? ReadText(string relative)
    {
        try
        {
            var file = Path(relative);
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? ReadMachineId()
    {
        var id = ReadText("etc/machine-id") ?? ReadText("var/lib/dbus/machine-id");
        return id is { Length: >= 16 } ? id : null;
    }

    private string ReadModel()
    {
        var vendor = ReadText("sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadText("sys/devices/virtual/dmi/id/product_name");
        if (product is null || product.Equals("To Be Filled By O.E.M.", StringComparison.OrdinalIgnoreCase))
            return Device.Model;
        if (vendor is null || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)) return product;
        return vendor + " " + product;
    }

    private string ReadOperatingSystem()
    {
        string? pretty = null;
        var release = ReadText("etc/os-release");
        if (release is not null)
        {
            foreach (var line in release.Split('\n'))
            {
                if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
                pretty = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                break;
            }
        }
        var kernel = ReadText("proc/sys/kernel/osrelease");
        if (string.IsNullOrEmpty(pretty)) return kernel is null ? RuntimeInformation.OSDescription : "Linux " + kernel;
        return kernel is null ? pretty : $"{pretty} (Linux {kernel})";
    }

    private int ReadGraphicsMemory()
    {
        // AMD and Intel discrete cards report their video memory in bytes; a machine without one has no figure.
        try
        {
            var drm = Path("sys/class/drm");
            if (!Directory.Exists(drm)) return -1;
            long best = -1;
            foreach (var card in Directory.GetDirectories(drm, "card*").Order(StringComparer.Ordinal))
            {
                var text = ReadText(System.IO.Path.GetRelativePath(_root, System.IO.Path.Combine(card, "device", "mem_info_vram_total")));
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes) && bytes > best) best = bytes;
            }
            return best < 0 ? -1 : (int)(best / (1024 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private int ReadProcessorFrequency()
    {
        var max = ReadText("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (long.TryParse(max, NumberStyles.Integer, CultureInfo.InvariantCulture, out long khz) && khz > 0) return (int)(khz / 1000);
        // Virtual machines often have no frequency driver; the kernel's cpuinfo still says the clock.
        var info = ReadText("proc/cpuinfo");
        if (info is null) return -1;
        double best = -1;
        foreach (var line in info.Split('\n'))
        {
            if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz) && mhz > best) best = mhz;
        }
        return best <= 0 ? -1 : (int)Math.Round(best);
    }

    private float ReadBattery()
    {
        try
        {
            var supplies = Path("sys/class/power_supply");
            if (!Directory.Exists(supplies)) return -1f;
            foreach (var dir in Directory.GetDirectories(supplies).Order(StringComparer.Ordinal))
            {
                var name = System.IO.Path.GetFileName(dir);
                var rel = "sys/class/power_supply/" + name + "/";
                if (!string.Equals(ReadText(rel + "type"), "Battery", StringComparison.OrdinalIgnoreCase)) continue;
                // Mice and keyboards report a battery too, with scope Device; the machine's own has none or System.
                var scope = ReadText(rel + "scope");
                if (scope is not null && !scope.Equals("System", StringComparison.OrdinalIgnoreCase)) continue;
                if (int.TryParse(ReadText(rel + "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
                    return Math.Clamp(percent, 0, 100) / 100f;
            }
            return -1f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1f;
        }
    }
}
