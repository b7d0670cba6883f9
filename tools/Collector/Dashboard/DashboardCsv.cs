/*
 * Flattens one panel of an already filtered summary into CSV text. Write picks the panel's columns
 * and sends each record through a local Row function, which formats the values with Cell; texts
 * then pass through Text for quoting. Numbers use the invariant culture, so a decimal comma can't
 * split a column. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Mintline.Collector;

/// <summary>One panel of the summary as CSV, the same numbers the page shows.</summary>
public static class DashboardCsv
{
    /// <summary>
    /// Each case writes its header first and then its records in the same column order, so a new
    /// column must be added in both places. A panel name without a case yields an empty text; the
    /// CSV route checks the name beforehand.
    /// </summary>
    public static string Write(Summary s, string panel)
    {
        var b = new StringBuilder();
        // Ends each record with CR LF, whatever the platform's own newline is.
        void Row(params object?[] cells) => b.Append(string.Join(",", cells.Select(Cell))).Append("\r\n");
        switch (panel)
        {
            case "overview":
                Row("day", "dau", "installs", "returning", "sessions", "sessions_per_player", "median_session_s", "ad_revenue", "arpdau", "impressions", "revenue_per_player_to_date");
                foreach (var d in s.Days) Row(d.Day, d.Dau, d.Installs, d.Returning, d.Sessions, d.SessionsPerPlayer, d.MedianSessionSeconds, d.Revenue, d.Arpdau, d.Impressions, d.RevenuePerPlayer);
                break;
            case "cohorts":
                Row("install_day", "weekday", "players", "d1_count", "d1_share", "d3_count", "d3_share", "d7_count", "d7_share", "d14_count", "d14_share");
                // A missing day entry gives empty cells for both count and share, which keeps a
                // cohort that is too young apart from one where nobody returned, written as 0.
                foreach (var c in s.Cohorts)
                    Row(c.Day, c.Weekday, c.Players, c.D1?.Count, c.D1?.Share, c.D3?.Count, c.D3?.Share, c.D7?.Count, c.D7?.Share, c.D14?.Count, c.D14?.Share);
                break;
            case "funnel":
                Row("level", "level_id", "starts", "successes", "replays", "median_duration_s", "conversion_from_previous", "steep_drop");
                foreach (var l in s.Funnel) Row(l.Level, l.LevelId, l.Starts, l.Successes, l.Replays, l.MedianSeconds, l.Conversion, l.SteepDrop ? 1 : 0);
                break;
            case "experiments":
                Row("kind", "name", "group", "players", "metric", "n", "value", "low", "high", "too_small", "diff", "diff_low", "diff_high", "p_value", "srm_chi_square", "srm_p");
                foreach (var x in s.Experiments)
                    foreach (var g in x.Groups)
                    {
                        // One row per metric, so a group takes four rows with the ARPDAU one
                        // below. With level 10 in the filter the third metric is named
                        // reached_level_10. The SRM columns belong to the whole experiment and
                        // repeat on each row.
                        foreach (var (metric, r) in new[] { ("d1", g.D1), ("d7", g.D7), ($"reached_level_{s.Filter.Level}", g.Conversion) })
                            Row(x.Kind, x.Name, g.Group, g.Players, metric, r.N, r.Share, r.Low, r.High, r.TooSmall ? 1 : 0, r.Diff?.Value, r.Diff?.Low, r.Diff?.High, r.Diff?.P, x.Srm?.ChiSquare, x.Srm?.P);
                        // ARPDAU is a mean, so Mean goes in the value column where the rates put
                        // Share, and n counts player-days instead of players.
                        var a = g.Arpdau;
                        Row(x.Kind, x.Name, g.Group, g.Players, "arpdau", a.N, a.Mean, a.Low, a.High, a.TooSmall ? 1 : 0, a.Diff?.Value, a.Diff?.Low, a.Diff?.High, a.Diff?.P, x.Srm?.ChiSquare, x.Srm?.P);
                    }
                break;
            case "revenue":
                Row("experiment", "ad_type", "payments", "revenue");
                foreach (var r in s.RevenueReports) Row(r.Experiment, r.AdType, r.Payments, r.Revenue);
                break;
            case "builds":
                Row("version", "players", "d1_n", "d1_share", "d1_low", "d1_high", "d1_diff_p", "level", "starts", "successes", "replays");
                // One row per level, with the version's own figures repeated on each. A version
                // with an empty funnel adds no row.
                foreach (var v in s.Builds)
                    foreach (var l in v.Funnel) Row(v.Version, v.Players, v.D1.N, v.D1.Share, v.D1.Low, v.D1.High, v.D1.Diff?.P, l.Level, l.Starts, l.Successes, l.Replays);
                break;
            case "ads":
                Row("event", "ad_type", "count", "revenue");
                foreach (var a in s.Ads) Row(a.Type, a.AdType, a.Count, a.Revenue);
                break;
            case "types":
                Row("type", "count");
                foreach (var t in s.Types) Row(t.Type, t.Count);
                break;
            case "operations":
                Row("what", "key", "value", "time_ms", "received_ms");
                // Three kinds of record share five columns here; null fills the ones a kind
                // doesn't use.
                Row("events_per_second", "last_5_min", s.Operations.EventsPerSecond, null, null);
                foreach (var n in s.Operations.Newest) Row("newest", n.Type, null, n.TimeMs, n.ReceivedMs);
                foreach (var q in s.Operations.Quarantine) Row("quarantine", q.Reason, q.Count, null, null);
                break;
        }
        return b.ToString();
    }

    /// <summary>
    /// Doubles keep at most eight decimals and no exponent: 0.123456789 becomes 0.12345679. NaN and
    /// infinities become empty cells. Numbers bypass Text, so a difference of -0.05 stays a number
    /// and gets no apostrophe.
    /// </summary>
    private static string Cell(object? v) => v switch
    {
        null => "",
        double d => double.IsFinite(d) ? d.ToString("0.########", CultureInfo.InvariantCulture) : "",
        long or int => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        string s => Text(s),
        _ => Text(Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>Quoted when needed; a text a spreadsheet would run as a formula is led by an apostrophe.</summary>
    private static string Text(string s)
    {
        // Must run before the quoting, since a quoted text starts with a quotation mark and this
        // test would miss it. For example, =A1,B1 becomes "'=A1,B1" with the apostrophe inside the
        // quotes.
        if (s.Length > 0 && s[0] is '=' or '+' or '-' or '@' or '\t' or '\r') s = "'" + s;
        return s.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }
}
