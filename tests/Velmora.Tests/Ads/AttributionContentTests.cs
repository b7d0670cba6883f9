/*
 * Checks the settings file of the desktop attribution service in a private copy of the content
 * folder. The shipped text has to load cleanly through the content checker and agree with what the
 * service reads for itself; edited versions must give one problem on the right field, or none
 * where the value is allowed.
 */
using TestSupport;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Tests.Ads;

/// <summary>The content file that sets the desktop attribution service's report, as --check-content reads it.</summary>
public sealed class AttributionContentTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    private List<ContentProblem> Problems() => FrameworkContent.ProblemsIn(_content.Root, AttributionStandInSettings.File);

    [Fact]
    public void The_shipped_file_loads_cleanly_and_is_what_the_service_reports()
    {
        Assert.Empty(Problems());
        // The file is read by two routes, through the checked content and through LoadShipped, and
        // the asserts below compare the results, so the checker cannot approve values that differ
        // from those the service uses.
        var checkedSettings = FrameworkContent.Load(_content.Root, new ContentErrors()).Get<AttributionStandInSection>().Settings!;
        var shipped = AttributionStandInSettings.LoadShipped();
        Assert.True(shipped.ReportAttribution);
        Assert.Equal(checkedSettings.AttributionSeconds, shipped.AttributionSeconds);
        Assert.Equal(checkedSettings.Attribution.Describe(withAdid: true), shipped.Attribution.Describe(withAdid: true));
        Assert.NotEmpty(shipped.Attribution.Network);
    }

    /// <summary>
    /// The first adid row keeps the 32 digits and changes just their case; the second keeps the
    /// case and cuts the length to 8. Between them they test both halves of the format rule.
    /// </summary>
    [Theory]
    [InlineData("\"attributionSeconds\": 3", "\"attributionSeconds\": -1", "attributionSeconds", "0 or more")]
    [InlineData("\"campaign\": \"desktop_launch\"", "\"campaign\": null", "attribution.campaign", "not null")]
    [InlineData("\"adid\": \"5f3c2a9e8b7d4c1fa0e6b2d9c8a7f601\"", "\"adid\": \"5F3C2A9E8B7D4C1FA0E6B2D9C8A7F601\"", "attribution.adid", "32 lower-case hexadecimal")]
    [InlineData("\"adid\": \"5f3c2a9e8b7d4c1fa0e6b2d9c8a7f601\"", "\"adid\": \"5f3c2a9e\"", "attribution.adid", "32 lower-case hexadecimal")]
    // A misspelt key would change nothing without a word: it is refused.
    [InlineData("\"trackerToken\"", "\"trackerTokn\"", "attribution.trackerTokn", "")]
    public void A_spoiled_field_is_reported_by_field(string from, string to, string field, string reason)
    {
        _content.Edit(AttributionStandInSettings.File, from, to);
        var problem = Assert.Single(Problems());
        Assert.Equal(field, problem.Field);
        Assert.Contains(reason, problem.Reason);
    }

    [Fact]
    public void An_empty_identifier_is_allowed()
    {
        // The format rule that refuses an 8-digit value has to let this one through, so the edit
        // may leave no problem at all.
        _content.Edit(AttributionStandInSettings.File, "\"adid\": \"5f3c2a9e8b7d4c1fa0e6b2d9c8a7f601\"", "\"adid\": \"\"");
        Assert.Empty(Problems());
    }
}
