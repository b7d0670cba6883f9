using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Typed values in the engine's preference store under keys private to this device: every key is
/// prefixed with the device's unique identifier. A value stored under the bare key by an older
/// build is moved to the prefixed key the first time it is read.
/// </summary>
public static class DevicePrefs
{
    // Stands for "absent" in text lookups; no stored text takes it (control characters around it).
    public const string unexistingString = "\u0001velmo-absent\u0001";
    private const int UnexistingInt = int.MinValue;
    private const float UnexistingFloat = float.MinValue;

    private static string? _keyPrefix;

    // Each engine run (a test) may have another device.
    [EngineReset]
    private static void ResetStatics() => _keyPrefix = null;

    private static string KeyPrefix => _keyPrefix ??= Device.UniqueIdentifier;

    private static string PerDeviceKey(string key) => KeyPrefix + key;

    public static string GetString(string key, string defaultValue)
        => Migrated(key, defaultValue, unexistingString, Preferences.GetString, Preferences.SetString, static (a, b) => a == b);

    public static void SetString(string key, string value) => Preferences.SetString(PerDeviceKey(key), value);

    public static int GetInt(string key, int defaultValue = 0)
        => Migrated(key, defaultValue, UnexistingInt, Preferences.GetInt, Preferences.SetInt, static (a, b) => a == b);

    public static void SetInt(string key, int value) => Preferences.SetInt(PerDeviceKey(key), value);

    public static float GetFloat(string key, float defaultValue = 0f)
        => Migrated(key, defaultValue, UnexistingFloat, Preferences.GetFloat, Preferences.SetFloat, Approximately);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(PerDeviceKey(key), value);

    /// <summary>The value under the per-device key; one found only under the bare key is moved to the per-device key.</summary>
    private static T Migrated<T>(string key, T defaultValue, T absent, Func<string, T, T> get, Action<string, T> set, Func<T, T, bool> same)
    {
        var perDevice = PerDeviceKey(key);
        var v = get(perDevice, absent);
        if (!same(v, absent)) return v;
        var w = get(key, absent);
        if (same(w, absent)) return defaultValue;
        set(perDevice, w);
        Preferences.DeleteKey(key);
        return w;
    }

    /// <summary>Flags are stored as 1 or 0; anything else reads as false. Bare keys are not migrated.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
        => Preferences.GetInt(PerDeviceKey(key), defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => Preferences.SetInt(PerDeviceKey(key), value ? 1 : 0);

    public static bool HasKey(string key) => Preferences.HasKey(PerDeviceKey(key)) || Preferences.HasKey(key);

    /// <summary>Equal within a millionth of the larger magnitude, or within 8 times the smallest positive float.</summary>
    internal static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
