/*
 * Reads the attribution settings during content loading and reports each bad value to the shared
 * error list instead of throwing. Load keeps going after a failed check, so one run can list
 * several mistakes. It stops early only when the whole record, or its attribution part, is null.
 */
using Velmora.Content;

namespace Velmora.Platform;

/// <summary>The desktop attribution service's behaviour (content/platform/attribution.json), checked field by field.</summary>
public sealed class AttributionStandInSection : IContentSection
{
    public string File => AttributionStandInSettings.File;
    public int Order => 6;

    public AttributionStandInSettings? Settings { get; private set; }

    public void Load(ContentSet content, ContentErrors errors)
    {
        var s = content.Reader.ReadRecord<AttributionStandInSettings>(File, errors, AdStandInSettings.JsonOptions);
        if (s is null) return;
        // Stored before the checks, so a non-null value does not mean that the content passed
        // them.
        Settings = s;
        errors.Require(s.AttributionSeconds >= 0f, File, "attributionSeconds", $"must be 0 or more seconds, not {s.AttributionSeconds}");
        // An explicit null in the JSON replaces the default record, and the field reads below
        // would then throw.
        if (s.Attribution is not { } a)
        {
            errors.Add(File, "attribution", "must be a record (its fields may be empty)");
            return;
        }
        var fields = new (string name, string? value)[]
        {
            ("adid", a.Adid), ("network", a.Network), ("adgroup", a.Adgroup), ("campaign", a.Campaign), ("creative", a.Creative),
            ("clickLabel", a.ClickLabel), ("trackerName", a.TrackerName), ("trackerToken", a.TrackerToken),
        };
        foreach (var (name, value) in fields)
            errors.Require(value is not null, File, "attribution." + name, "must be text (empty for none), not null");
        // The service's device identifier has one form; anything else is a slip of the pen.
        if (!string.IsNullOrEmpty(a.Adid))
            errors.Require(a.Adid.Length == 32 && a.Adid.All(Uri.IsHexDigit) && a.Adid == a.Adid.ToLowerInvariant(), File, "attribution.adid",
                "must be empty or 32 lower-case hexadecimal digits");
    }
}
