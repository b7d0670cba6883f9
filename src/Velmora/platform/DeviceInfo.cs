namespace Velmora.Platform;

public static class DeviceInfo
{
    private static IDeviceInfo? _current;

    /// <summary>The device information in use; setting null restores the desktop's.</summary>
    public static IDeviceInfo Current
    {
        get => _current ??= new DesktopDeviceInfo();
        set => _current = value;
    }
}
