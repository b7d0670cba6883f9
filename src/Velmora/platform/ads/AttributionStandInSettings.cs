using System.Text.Json;
using Mintline.Engine;
using Velmora.Content;

namespace Velmora.Platform;

/// <summary>
/// How the desktop attribution service behaves (content/platform/attribution.json): whether, and how long
/// after its start, it reports an attribution, and the record it reports.
/// </summary>
public sealed class AttributionStandInSettings
{
    public const string ResourcePath = "platform/attribution";
    public const string File = ResourcePath + ".json";

    public bool ReportAttribution { get; set; } = true;

    /// <summary>Seconds from the start to the attribution report.</summary>
    public float AttributionSeconds { get; set; } = 3f;

    public AttributionRecord Attribution { get; set; } = new();

    /// <summary>The shipped file; a missing or unreadable one is logged and the defaults are used.</summary>
    public static AttributionStandInSettings LoadShipped() => StandInFile.Load<AttributionStandInSettings>(File);
}

/// <summary>Reads a stand-in's settings file while the game runs.</summary>
internal static class StandInFile
{
    // The game never starts on content that fails the check, so a bad file here is one changed while it runs.
    public static T Load<T>(string file) where T : class, new()
    {
        try
        {
            var text = ContentReader.ForResources.TryReadText(file);
            if (text is null)
            {
                Log.Warning("StandInSettings:missing " + file + "; using the defaults");
                return new T();
            }
            return JsonSerializer.Deserialize<T>(text, AdStandInSettings.JsonOptions) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("StandInSettings:" + file + " unreadable; using the defaults", e);
            return new T();
        }
    }
}
