using System.Text.Json;
using System.Text.Json.Serialization;
using Mintline.Engine;
using Velmora.Content;

namespace Velmora.Platform;

/// <summary>
/// How the desktop ad services behave (content/platform/ad-services.json): start-up delays, fill rates,
/// latencies, ad lengths, revenue and failure modes, so that a tester can try every path of the ad code.
/// </summary>
public sealed class AdStandInSettings
{
    public const string ResourcePath = "platform/ad-services";
    public const string File = ResourcePath + ".json";

    /// <summary>camelCase keys; an unknown key is refused (it is usually a typo that would silently change nothing).</summary>
    public static readonly JsonSerializerOptions JsonOptions = new(Resources.Json)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = FrameworkJson.Resolver,
    };

    public MediationStandInSettings Mediation { get; set; } = new();
    public PublisherStandInSettings Publisher { get; set; } = new();
    public PublisherAnalyticsStandInSettings PublisherAnalytics { get; set; } = new();

    /// <summary>The shipped file; a missing or unreadable one is logged and the defaults are used.</summary>
    public static AdStandInSettings LoadShipped() => StandInFile.Load<AdStandInSettings>(File);
}
