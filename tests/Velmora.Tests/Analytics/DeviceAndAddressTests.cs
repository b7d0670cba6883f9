using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>The desktop's device facts read from a machine laid out in a folder, and the collector addresses accepted.</summary>
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly string _root;

    public DeviceInfoTests() => _root = Directory.CreateDirectory(Path.Combine(_host.DataDir, "machine")).FullName;

    public void Dispose() => _host.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_laptop_reports_its_model_system_memory_clock_and_battery_and_a_hash_for_its_id()
    {
        const string machineId = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        Write("etc/machine-id", machineId + "\n");
        Write("etc/os-release", "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 13 (trixie)\"\nID=debian\n");
        Write("proc/sys/kernel/osrelease", "6.12.1-amd64\n");
        Write("sys/devices/virtual/dmi/id/sys_vendor", "LENOVO\n");
        Write("sys/devices/virtual/dmi/id/product_name", "ThinkPad T14\n");
        Write("sys/class/drm/card0/device/mem_info_vram_total", "536870912\n");
        Write("sys/class/drm/card1/device/mem_info_vram_total", "8589934592\n");
        Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "4700000\n");
        Write("sys/class/power_supply/hidpp_battery_0/type", "Battery\n");
        Write("sys/class/power_supply/hidpp_battery_0/scope", "Device\n");
        Write("sys/class/power_supply/hidpp_battery_0/capacity", "15\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", "87\n");

        var info = new DesktopDeviceInfo(_root);
        Assert.Equal("LENOVO ThinkPad T14", info.Model);
        Assert.Equal("Debian GNU/Linux 13 (trixie) (Linux 6.12.1-amd64)", info.OperatingSystem);
        Assert.Equal(8192, info.GraphicsMemoryMegabytes);
        Assert.Equal(4700, info.ProcessorFrequencyMegahertz);
        Assert.Equal(0.87f, info.BatteryLevel);

        // Stable, shaped like the other identifiers, and not the machine's own id.
        Assert.Matches("^[0-9a-f]{32}$", info.DeviceId);
        Assert.Equal(info.DeviceId, new DesktopDeviceInfo(_root).DeviceId);
        Assert.NotEqual(machineId, info.DeviceId);
        Assert.DoesNotContain(machineId[..8], info.DeviceId);
    }

    [Fact]
    public void A_virtual_machine_without_drivers_falls_back_to_cpuinfo_and_reports_no_battery_or_graphics_memory()
    {
        Write("etc/machine-id", "0123456789abcdef0123456789abcdef");
        Write("proc/cpuinfo", "processor\t: 0\ncpu MHz\t\t: 2596.122\nprocessor\t: 1\ncpu MHz\t\t: 2601.7\n");
        Write("sys/class/power_supply/AC/type", "Mains\n");

        var info = new DesktopDeviceInfo(_root);
        Assert.Equal(2602, info.ProcessorFrequencyMegahertz);
        Assert.Equal(-1f, info.BatteryLevel);
        Assert.Equal(-1, info.GraphicsMemoryMegabytes);
        Assert.Equal(Device.Model, info.Model);
        Assert.Equal(-1, info.ApiLevel);
    }

    [Fact]
    public void Without_a_machine_id_the_id_is_a_hash_of_the_applications_own_random_identifier()
    {
        var info = new DesktopDeviceInfo(_root);
        Assert.Matches("^[0-9a-f]{32}$", info.DeviceId);
        Assert.NotEqual(Device.UniqueIdentifier, info.DeviceId);
        Assert.Equal(info.DeviceId, new DesktopDeviceInfo(_root).DeviceId);
    }
}

public sealed class CollectorAddressTests
{
    [Theory]
    [InlineData("https://events.example.org/event", true)]
    [InlineData("http://127.0.0.1:5080/event", true)]
    [InlineData("http://127.3.4.5/event", true)]
    [InlineData("http://localhost:5080/event", true)]
    [InlineData("http://[::1]:5080/event", true)]
    [InlineData("http://192.168.1.10:5080/event", false)]
    [InlineData("http://events.example.org/event", false)]
    [InlineData("http://127.0.0.1.example.org/event", false)]
    [InlineData("ftp://127.0.0.1/event", false)]
    [InlineData("https://user:secret@events.example.org/event", false)]
    [InlineData("127.0.0.1:5080/event", false)]
    [InlineData("not an address", false)]
    public void Https_goes_anywhere_and_plain_http_only_to_this_machine(string address, bool accepted)
    {
        Assert.Equal(accepted, CollectorAddress.TryAccept(address, out var uri, out var reason));
        Assert.Equal(accepted, uri is not null);
        Assert.Equal(accepted, reason is null);
        if (reason is not null) Assert.DoesNotContain("secret", reason);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_address_means_no_collector_and_is_no_error(string? address)
    {
        Assert.False(CollectorAddress.TryAccept(address, out var uri, out var reason));
        Assert.Null(uri);
        Assert.Null(reason);
    }
}

/// <summary>A refused address at start-up: one warning, no request, the events kept.</summary>
public sealed class RefusedCollectorTests : IDisposable
{
    private readonly AnalyticsHost _host = new(collector: "http://10.1.2.3:5080/event");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_refused_address_is_warned_about_once_and_the_events_stay_in_the_log()
    {
        for (int i = 0; i < 5; i++)
        {
            Analytics.LogScreen("s" + i);
            _host.Step(60, 1f);
        }
        // The launch's build-number line aside.
        var warning = Assert.Single(_host.Log.Warnings);
        Assert.StartsWith("API:Snowflake:collector refused: http://10.1.2.3:5080 is plain http to another machine", warning.Message);
        Assert.Null(_host.Endpoint.Collector);
        Assert.False(_host.Endpoint.isRequestRunning);
        Assert.Equal(5, _host.LoggedTypes().Count(t => t == "screen"));
    }
}
