/*
 * Checks the settings file of the desktop ad services in a private copy of the content folder. The
 * shipped text must load without a problem and give usable values. After that, each row replaces
 * one piece of the text and expects a single problem naming the spoiled field.
 */
using TestSupport;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Tests.Ads;

/// <summary>The content file that sets how the desktop ad services behave, as --check-content reads it.</summary>
public sealed class AdServicesContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each works on its own copy and one row's edit
    /// cannot reach another.
    /// </summary>
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    private List<ContentProblem> Problems() => FrameworkContent.ProblemsIn(_content.Root, AdStandInSettings.File);

    [Fact]
    public void The_shipped_file_loads_cleanly_and_reads_as_the_services_settings()
    {
        Assert.Empty(Problems());
        var content = FrameworkContent.Load(_content.Root, new ContentErrors());
        var s = content.Get<AdStandInSection>().Settings!;
        Assert.Equal(StandInFailure.None, s.Mediation.Failure);
        // One range check for two rules: the minimum is at least 0.3 and not above the maximum.
        Assert.InRange(s.Mediation.LoadSecondsMin, 0.3f, s.Mediation.LoadSecondsMax);
        Assert.NotEmpty(s.Mediation.Networks);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement, the field reported and part of the reason.
    /// The failure rows include the initSeconds line because both sections have a failure setting,
    /// and 1.5 or 0.5 tells mediation from publisher. The row with equal unit names is reported on
    /// the section, since two fields are involved.
    /// </summary>
    [Theory]
    [InlineData("\"fillRates\": { \"interstitial\": 0.9", "\"fillRates\": { \"interstitial\": 1.5", "mediation.fillRates.interstitial", "between 0 and 1")]
    [InlineData("\"fillRates\": { \"interstitial\": 0.9", "\"fillRates\": { \"popup\": 0.5, \"interstitial\": 0.9", "mediation.fillRates.popup", "unknown format")]
    [InlineData("\"loadSecondsMax\": 1.5", "\"loadSecondsMax\": 0.1", "mediation.loadSecondsMax", "at least loadSecondsMin")]
    [InlineData("\"rewardedSeconds\": 15", "\"rewardedSeconds\": 0", "mediation.rewardedSeconds", "more than 0")]
    [InlineData("\"networks\": [ \"Stand-in Exchange\", \"Stand-in Video\", \"Stand-in Direct\" ]", "\"networks\": []", "mediation.networks", "at least one")]
    [InlineData("\"failure\": \"None\",\n    \"initSeconds\": 0.5", "\"failure\": \"FailToLoad\",\n    \"initSeconds\": 0.5", "publisher.failure", "None or NeverInitialise")]
    [InlineData("\"rewardedUnit\": \"publisher-rewarded\"", "\"rewardedUnit\": \"publisher-banner\"", "publisher", "must differ")]
    [InlineData("\"expireRate\": 0.05", "\"expireRate\": -1", "publisher.expireRate", "between 0 and 1")]
    [InlineData("\"remoteConfigSeconds\": 0.5", "\"remoteConfigSeconds\": -0.5", "publisherAnalytics.remoteConfigSeconds", "0 or more")]
    // A misspelt key would change nothing without a word: it is refused.
    [InlineData("\"displayFailRate\": 0.05", "\"displayFailRat\": 0.05", "mediation.displayFailRat", "")]
    [InlineData("\"failure\": \"None\",\n    \"initSeconds\": 1.5", "\"failure\": \"Sometimes\",\n    \"initSeconds\": 1.5", "mediation.failure", "")]
    public void A_spoiled_field_is_reported_by_field(string from, string to, string field, string reason)
    {
        _content.Edit(AdStandInSettings.File, from, to);
        // Exactly one problem: a bad value must not set off further reports about other fields.
        var problem = Assert.Single(Problems());
        Assert.Equal(field, problem.Field);
        Assert.Contains(reason, problem.Reason);
    }
}
