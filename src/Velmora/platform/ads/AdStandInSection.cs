/*
 * Reads the ad services' settings file into a typed record and checks its values. Load keeps the
 * record in Settings, then goes through the mediation, publisher and publisher analytics parts in
 * turn. Small local functions hold the range rules that several fields share. Each check hands a
 * condition, the field's path and a message to the shared ContentErrors, so the outcome is found
 * there and not in a return value.
 */
using Velmora.Content;

namespace Velmora.Platform;

/// <summary>The desktop ad services' behaviour (content/platform/ad-services.json): it must read as their settings, with sensible values.</summary>
public sealed class AdStandInSection : IContentSection
{
    /// <summary>
    /// The keys accepted under mediation.fillRates; the comparison is case-sensitive, so "Banner"
    /// is rejected.
    /// </summary>
    private static readonly string[] Formats = { "interstitial", "rewarded", "banner", "mrec" };

    public string File => AdStandInSettings.File;
    public int Order => 6;

    public AdStandInSettings? Settings { get; private set; }

    public void Load(ContentSet content, ContentErrors errors)
    {
        var s = content.Reader.ReadRecord<AdStandInSettings>(File, errors, AdStandInSettings.JsonOptions);
        if (s is null) return;
        // Set before the checks run, so a non-null Settings shows that the file was read, not that
        // its values passed.
        Settings = s;
        // Both ends are allowed, and NaN fails because it satisfies neither comparison.
        void Rate(float v, string field) => errors.Require(v is >= 0f and <= 1f, File, field, $"must lie between 0 and 1, not {v}");
        void Seconds(float v, string field, bool zeroAllowed) => errors.Require(zeroAllowed ? v >= 0f : v > 0f, File, field, $"must be {(zeroAllowed ? "0 or more" : "more than 0")} seconds, not {v}");
        // These two services accept only a failure of their own start-up; any other StandInFailure
        // value is reported here.
        void OwnStart(StandInFailure f, string field) => errors.Require(f is StandInFailure.None or StandInFailure.NeverInitialise, File, field,
            $"must be None or NeverInitialise, not {f} (loads and shows fail through the mediation settings)");

        var m = s.Mediation;
        Seconds(m.InitSeconds, "mediation.initSeconds", zeroAllowed: true);
        Seconds(m.LoadSecondsMin, "mediation.loadSecondsMin", zeroAllowed: true);
        // Equal bounds pass. The maximum needs no zero check of its own, since the minimum is
        // already held to 0 or more.
        errors.Require(m.LoadSecondsMax >= m.LoadSecondsMin, File, "mediation.loadSecondsMax", $"must be at least loadSecondsMin ({m.LoadSecondsMin}), not {m.LoadSecondsMax}");
        // Only the formats present are checked: one left out is not reported, and an unknown one
        // still has its rate checked.
        foreach (var (format, rate) in m.FillRates)
        {
            errors.Require(Formats.Contains(format), File, "mediation.fillRates." + format, "unknown format; formats: " + string.Join(", ", Formats));
            Rate(rate, "mediation.fillRates." + format);
        }
        Rate(m.DisplayFailRate, "mediation.displayFailRate");
        errors.Require(m.RevenueMin >= 0, File, "mediation.revenueMin", $"must be 0 or more, not {m.RevenueMin}");
        errors.Require(m.RevenueMax >= m.RevenueMin, File, "mediation.revenueMax", $"must be at least revenueMin ({m.RevenueMin}), not {m.RevenueMax}");
        Seconds(m.InterstitialSeconds, "mediation.interstitialSeconds", zeroAllowed: false);
        Seconds(m.RewardedSeconds, "mediation.rewardedSeconds", zeroAllowed: false);
        Seconds(m.BannerRefreshSeconds, "mediation.bannerRefreshSeconds", zeroAllowed: false);
        errors.Require(m.Networks.Count > 0 && m.Networks.All(n => !string.IsNullOrWhiteSpace(n)), File, "mediation.networks", "must name at least one network, none empty");

        var p = s.Publisher;
        OwnStart(p.Failure, "publisher.failure");
        Seconds(p.InitSeconds, "publisher.initSeconds", zeroAllowed: true);
        Seconds(p.RetrySeconds, "publisher.retrySeconds", zeroAllowed: false);
        Rate(p.ExpireRate, "publisher.expireRate");
        errors.Require(p.SdkKey.Length > 0, File, "publisher.sdkKey", "must not be empty");
        var units = new[] { ("bannerUnit", p.BannerUnit), ("interstitialUnit", p.InterstitialUnit), ("rewardedUnit", p.RewardedUnit) };
        foreach (var (field, unit) in units) errors.Require(!string.IsNullOrEmpty(unit), File, "publisher." + field, "must not be empty");
        // Counts distinct names: units "a", "b" and "a" give 2 against 3, so the error goes to the
        // publisher part as a whole, not to one field.
        errors.Require(units.Select(u => u.Item2).Distinct().Count() == units.Length, File, "publisher", "the three ad units must differ");

        OwnStart(s.PublisherAnalytics.Failure, "publisherAnalytics.failure");
        Seconds(s.PublisherAnalytics.InitSeconds, "publisherAnalytics.initSeconds", zeroAllowed: true);
        Seconds(s.PublisherAnalytics.RemoteConfigSeconds, "publisherAnalytics.remoteConfigSeconds", zeroAllowed: true);
    }
}
