/*
 * Runs the shared partner parser over the content set's copy of the file, keeps the valid records
 * and passes each problem on as a content error.
 */
using Velmora.Content;

namespace Velmora;

/// <summary>The consent screen's partner list (content/Velmora/GDPR_VELMO.json), checked record by record.</summary>
public sealed class PartnerListSection : IContentSection
{
    public string File => PartnerList.File;
    public int Order => 6;

    public IReadOnlyList<Partner> Partners { get; private set; } = Array.Empty<Partner>();

    public void Load(ContentSet content, ContentErrors errors)
    {
        // Parse fills this list; absent text arrives there as null and becomes a "missing"
        // problem.
        var problems = new List<(string field, string reason)>();
        Partners = PartnerList.Parse(content.Reader.TryReadText(File), problems);
        foreach (var (field, reason) in problems) errors.Add(File, field, reason);
    }
}
