/*
 * Reads the consent partners from JSON and gathers faults in a caller's list, so bad content
 * doesn't throw. Parse does the checking on text alone, and a record with a fault is dropped while
 * its neighbours are kept. Load wraps it for play: it reads the resource, passes the text on and
 * turns the gathered faults into a single log line.
 */
using System.Text.Json;
using Mintline.Engine;
using Velmora.Content;

namespace Velmora;

/// <summary>
/// The partner list "Velmora/GDPR_VELMO": a JSON array of records with "name" and "link" (an http or
/// https address). The content check reports every problem; in play a missing or unreadable file is an
/// error and an empty list, a bad record an error and a record left out.
/// </summary>
public static class PartnerList
{
    public const string ResourcePath = "Velmora/GDPR_VELMO";
    public const string File = ResourcePath + ".json";

    /// <summary>The partners in order, and every problem as (field, reason).</summary>
    public static List<Partner> Parse(string? text, List<(string field, string reason)> problems)
    {
        var partners = new List<Partner>();
        if (text is null)
        {
            problems.Add(("(file)", "missing"));
            return partners;
        }
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted; any other syntax error throws and becomes
            // one whole-file problem with no partners.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add(("(file)", $"not valid JSON: {e.Message}"));
            return partners;
        }
        // Elements read from the document's memory, so the walk stays inside the using; the
        // partners hold their own strings and outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                problems.Add(("(file)", $"must hold a JSON array of partners with \"name\" and \"link\", not {Kind(root.ValueKind)}"));
                return partners;
            }
            int i = 0;
            foreach (var e in root.EnumerateArray())
            {
                // The index advances for rejected records too, so it is the position in the file:
                // if [0] is bad, the next record is still [1].
                var at = $"[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                {
                    problems.Add((at, $"must be an object with \"name\" and \"link\", not {Kind(e.ValueKind)}"));
                    continue;
                }
                string? name = Member(e, "name"), link = Member(e, "link");
                // A flag instead of an early continue lets one record report both a bad name and a
                // bad link.
                bool ok = true;
                if (string.IsNullOrWhiteSpace(name))
                {
                    problems.Add((at + ".name", "must be a text naming the partner"));
                    ok = false;
                }
                if (!IsWebAddress(link))
                {
                    problems.Add((at + ".link", $"must be an http or https address, not {(link is null ? "missing" : $"\"{link}\"")}"));
                    ok = false;
                }
                if (ok) partners.Add(new Partner(name!.Trim(), link!.Trim()));
            }
        }
        return partners;
    }

    /// <summary>The shipped list for the screen; problems are logged as one error naming the file.</summary>
    public static List<Partner> Load()
    {
        var problems = new List<(string field, string reason)>();
        string? text;
        try
        {
            text = ContentReader.ForResources.TryReadText(File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
            problems.Add(("(file)", "unreadable: " + e.Message));
        }
        // A problem at this point can only be a failed read; parsing the null text as well would
        // add a second, misleading "missing".
        var partners = problems.Count > 0 ? new List<Partner>() : Parse(text, problems);
        if (problems.Count > 0)
            Log.Error($"DataPermissionPanel:partner list {File}: " + string.Join("; ", problems.Select(p => $"{p.field}: {p.reason}")));
        return partners;
    }

    /// <summary>
    /// A member of another type counts as absent, so a numeric name gives null. The element must be
    /// an object, since TryGetProperty throws otherwise; Parse checks that first.
    /// </summary>
    private static string? Member(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null and relative addresses fail TryCreate, and other schemes such as ftp fail the
    /// comparison. Trimming here matches the trimmed link that Parse stores.
    /// </summary>
    private static bool IsWebAddress(string? link)
        => Uri.TryCreate(link?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        _ => "null",
    };
}
