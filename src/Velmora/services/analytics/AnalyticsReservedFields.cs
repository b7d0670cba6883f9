/*
 * Holds the JSON keys shared by the code that fills event parameters and the endpoint that writes
 * and reloads them. The values, not the constant names, end up in the sent events and in the local
 * log, so changing one changes the format of both. All collects the keys by reflection, so a new
 * public string constant joins it without being listed.
 */
namespace Velmora;

/// <summary>The keys the analytics client writes itself; callers may not use them in level events.</summary>
public static class AnalyticsReservedFields
{
    public const string TIME = "time";
    /// <summary>
    /// EndpointStandard writes the event name here last, replacing a parameter of the same key.
    /// </summary>
    public const string TYPE = "type";
    public const string SESSION_ID = "sid";
    public const string INSTALL_ID = "iid";
    public const string APP_IDENTIFIER = "app_id";
    public const string OPERATING_SYSTEM = "os";
    public const string APP_VERSION = "version";
    public const string API_VERSION = "api";
    public const string OS_VERSION = "os_version";
    public const string SCREEN_NAME = "screen_name";
    public const string UDID = "udid";
    /// <summary>
    /// When the saved log is loaded, an entry without a string under both this key and TYPE is
    /// dropped.
    /// </summary>
    public const string EVENT_ID = "event_id";
    public const string IDFA = "idfa";
    public const string BUTTON_NAME = "button";
    public const string AD_TYPE = "ad_type";
    public const string AB_NAME = "ab_name";
    public const string AB_VARIANT = "ab_variant";
    public const string AD_SOURCE = "ad_source";
    public const string AD_UNIT = "ad_unit";
    public const string AD_NETWORK = "ad_network";
    public const string AD_REVENUE = "ad_revenue";
    public const string LEVEL_ID = "level_id";
    public const string PROGRESS_TYPE = "progress_type";
    public const string PROGRESS_ID = "progress_id";
    public const string REPLAY = "replay";
    public const string RETENTION_DAY = "retention_day";
    public const string LEVEL_DURATION = "level_duration";
    public const string INSTALLER = "installer";
    public const string DEVICE_MODEL = "device_model";
    /// <summary>
    /// Easily confused: this key's text is "operating_system", while OPERATING_SYSTEM is "os" and
    /// OS_VERSION, which carries the API level, is "os_version".
    /// </summary>
    public const string OPERATING_SYSTEM_VERSION = "operating_system";
    public const string GRAPHICS_MEMORY = "graphics_memory";
    public const string CPU_FREQUENCY = "cpu_frequency";
    public const string BATTERY_LEVEL = "battery_level";
    public const string LAST_INTERACTION = "last_interaction";

    /// <summary>Every constant's key, in declaration order.</summary>
    public static IEnumerable<string> All => typeof(AnalyticsReservedFields)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!);
}
