namespace Velmora.Platform;

/// <summary>What the analytics events say about the device. Unknown numbers are -1.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this device for this application: 32 lower-case hexadecimal digits.</summary>
    string DeviceId { get; }

    string Model { get; }

    /// <summary>The operating system's description, as a person would read it.</summary>
    string OperatingSystem { get; }

    /// <summary>The platform's API level (Android's SDK_INT), or -1 where there is none.</summary>
    int ApiLevel { get; }

    /// <summary>The package that installed the application, or "" when it was not installed by a store.</summary>
    string Installer { get; }

    int GraphicsMemoryMegabytes { get; }

    int ProcessorFrequencyMegahertz { get; }

    /// <summary>0 to 1, or -1 when the device has no battery it reports.</summary>
    float BatteryLevel { get; }
}
