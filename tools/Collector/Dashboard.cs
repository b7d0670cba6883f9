/*
 * Turns one DashboardData summary into a complete HTML page held in a string. Render writes the
 * head, the header, four figures and then one card per topic, all into a single StringBuilder that
 * the chart helpers also append to, so the order of calls is the order on the page. Cards without
 * data get a short note instead of a chart or table, and this check must come first because the
 * chart helpers take the maximum of their rows. Numbers go through invariant formatters, since SVG
 * coordinates need a decimal point whatever the server's culture.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Mintline.Collector;

/// <summary>
/// The dashboard page: plain HTML and inline SVG drawn on the server, no script. Every value that came
/// from a client is encoded before it reaches the page.
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// The colour constants are shared by legends and bars, which keeps the two in step. Start also
    /// colours sessions, and Success also colours installs and the standard retention days.
    /// </summary>
    private const string Start = "#4c7cf3";
    private const string Success = "#22b07d";
    private const string Replay = "#f5a524";
    private const string Neutral = "#7a86a8";
    private static readonly string[] Palette = { "#4c7cf3", "#22b07d", "#f5a524", "#e5567a", "#8b5cf6", "#14b8c4", "#f97316", "#64748b" };

    /// <summary>
    /// Null becomes an empty string. HtmlEncode also turns double quotes into entities, so the
    /// result fits inside the double-quoted attributes used here as well as in element text.
    /// </summary>
    private static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Groups thousands for the reader: 1234567 gives 1,234,567 and 0 gives 0. The data attributes
    /// carry the plain digits instead.
    /// </summary>
    private static string N(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private static string F(double d, string format = "0.##") => d.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The drawing time comes in as an argument and is only printed in the header; the clock is not
    /// read here.
    /// </summary>
    public static string Render(DashboardData d, DateTimeOffset now)
    {
        var b = new StringBuilder(16_384);
        // A raw literal without interpolation, so the CSS braces stand as they are. The cards sit
        // on a 12-column grid: four kpi cards of 3, two halves of 6 or three thirds of 4 fill a
        // row, so a card added or removed leaves a gap unless the spans still add up. The refresh
        // of 15 seconds is repeated as text in the header below; change both together.
        b.Append("""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta http-equiv="refresh" content="15">
            <title>Mintline analytics</title>
            <style>
            :root { --ink:#1d2540; --muted:#6b7490; --line:#e6e9f2; --card:#fff; --bg:#f4f6fb; }
            * { box-sizing: border-box; }
            body { margin:0; font:15px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,sans-serif; color:var(--ink); background:var(--bg); }
            header { background:linear-gradient(120deg,#1f8f6a,#22b07d 55%,#46c7a0); color:#fff; padding:22px 32px 64px; }
            header h1 { margin:0; font-size:24px; letter-spacing:.2px; }
            header p { margin:4px 0 0; opacity:.85; font-size:13px; }
            main { max-width:1180px; margin:-48px auto 40px; padding:0 24px; display:grid; grid-template-columns:repeat(12,1fr); gap:18px; }
            .card { background:var(--card); border-radius:14px; box-shadow:0 1px 2px rgba(20,30,60,.06),0 6px 20px rgba(20,30,60,.06); padding:18px 20px; }
            .card h2 { margin:0 0 4px; font-size:16px; }
            .card .hint { margin:0 0 12px; color:var(--muted); font-size:12.5px; }
            .kpi { grid-column:span 3; }
            .kpi .value { font-size:30px; font-weight:700; }
            .kpi .label { color:var(--muted); font-size:13px; }
            .wide { grid-column:span 12; } .half { grid-column:span 6; } .third { grid-column:span 4; } .twothird { grid-column:span 8; }
            @media (max-width: 900px) { .kpi { grid-column:span 6; } .half,.third,.twothird { grid-column:span 12; } }
            .legend { display:flex; gap:16px; font-size:12.5px; color:var(--muted); margin:0 0 8px; }
            .legend i { display:inline-block; width:10px; height:10px; border-radius:3px; margin-right:6px; vertical-align:-1px; }
            svg text { font-family:inherit; }
            table { width:100%; border-collapse:collapse; font-size:13.5px; }
            th, td { text-align:left; padding:7px 6px; border-bottom:1px solid var(--line); }
            th { color:var(--muted); font-weight:600; font-size:12px; text-transform:uppercase; letter-spacing:.4px; }
            td.num, th.num { text-align:right; font-variant-numeric:tabular-nums; }
            .empty { color:var(--muted); padding:18px 0; text-align:center; font-size:13.5px; }
            .pill { display:inline-block; padding:1px 8px; border-radius:999px; background:#eef1f8; font-size:12px; }
            code { background:#eef1f8; padding:1px 6px; border-radius:5px; font-size:12.5px; }
            </style>
            </head>
            <body>
            """);
        // Both ends must be present; if either is null the header says there are no events.
        string span = d.FirstMs is long first && d.LastMs is long last
            ? $"events from {Time(first)} to {Time(last)} UTC"
            : "no events yet";
        b.Append("<header><h1>Mintline analytics</h1><p>").Append(E(span)).Append(" · page drawn ").Append(E(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))).Append(" UTC · refreshes every 15 s</p></header>\n<main>\n");

        long levelStarts = d.Funnel.Sum(f => f.Starts);
        long levelWins = d.Funnel.Sum(f => f.Successes);
        Kpi(b, "events", d.Events, "events stored");
        Kpi(b, "installs", d.Installs, "installs");
        Kpi(b, "sessions", d.Sessions, "sessions");
        // The share is all wins over all starts, not a mean of the levels' rates: 2 wins in 3
        // starts show 67%. With no starts the percentage is left out, which avoids dividing by
        // zero.
        Kpi(b, "level-starts", levelStarts, levelStarts == 0 ? "levels started" : $"levels started · {F(100.0 * levelWins / levelStarts, "0")}% finished");

        // The level funnel
        b.Append("<section class=\"card wide\" id=\"funnel\"><h2>Level funnel</h2><p class=\"hint\">Starts, successes and replays per level id (the game counts from 0).</p>");
        // FunnelChart must not be called with an empty list, because its Max over the levels would
        // throw.
        if (d.Funnel.Count == 0)
        {
            b.Append(Empty("No level events yet."));
        }
        else
        {
            b.Append("<div class=\"legend\">")
                .Append($"<span><i style=\"background:{Start}\"></i>starts</span>")
                .Append($"<span><i style=\"background:{Success}\"></i>successes</span>")
                .Append($"<span><i style=\"background:{Replay}\"></i>replays</span></div>");
            FunnelChart(b, d.Funnel);
        }
        b.Append("</section>\n");

        // Events per type
        b.Append("<section class=\"card half\" id=\"types\"><h2>Events per type</h2><p class=\"hint\">Every event stored, by its type.</p>");
        // Colours go by position and wrap round, so the ninth type gets the first colour again.
        if (d.Types.Count == 0) b.Append(Empty("Nothing has arrived yet."));
        else HorizontalBars(b, d.Types.Select((t, i) => (t.Type, t.Count, Palette[i % Palette.Length])).ToList(), "type");
        b.Append("</section>\n");

        // Sessions and installs per day
        b.Append("<section class=\"card half\" id=\"days\"><h2>Sessions and installs per day</h2><p class=\"hint\">By the day the event was logged (UTC).</p>");
        if (d.Days.Count == 0) b.Append(Empty("No sessions yet."));
        else
        {
            b.Append("<div class=\"legend\">")
                .Append($"<span><i style=\"background:{Start}\"></i>sessions</span>")
                .Append($"<span><i style=\"background:{Success}\"></i>installs</span></div>");
            DayChart(b, d.Days);
        }
        b.Append("</section>\n");

        // Retention
        b.Append("<section class=\"card third\" id=\"retention\"><h2>Retention days reported</h2><p class=\"hint\">Installs that came back on day 1, 3, 7 and 14.</p>");
        // These four days get a row even when nobody reported them, with a count of 0. The list is
        // therefore never empty, as HorizontalBars requires.
        var retention = new[] { 1, 3, 7, 14 }.Select(day => ($"day {day}", d.Retention.FirstOrDefault(r => r.Day == day)?.Installs ?? 0, Success)).ToList();
        // Other reported days are kept too, after the standard four, in the order they arrive and
        // in grey.
        foreach (var r in d.Retention.Where(r => r.Day is not (1 or 3 or 7 or 14))) retention.Add(($"day {r.Day}", r.Installs, Neutral));
        // This card is a third of the page wide, so the drawing is narrower than the default: 340
        // - 60 - 60 leaves 220 units for the longest bar.
        HorizontalBars(b, retention, "retention", width: 340, labelWidth: 60);
        b.Append("</section>\n");

        // A/B groups
        b.Append("<section class=\"card third\" id=\"ab\"><h2>A/B groups seen</h2><p class=\"hint\">Installs per test and group (0: outside the test).</p>");
        if (d.AbGroups.Count == 0) b.Append(Empty("No A/B tests in the events."));
        else
        {
            b.Append("<table><thead><tr><th>test</th><th>group</th><th class=\"num\">installs</th></tr></thead><tbody>");
            foreach (var g in d.AbGroups)
                b.Append("<tr data-test=\"").Append(E(g.Test)).Append("\" data-group=\"").Append(E(g.Group)).Append("\"><td>").Append(E(g.Test))
                    .Append("</td><td><span class=\"pill\">").Append(E(g.Group)).Append("</span></td><td class=\"num\">").Append(N(g.Installs)).Append("</td></tr>");
            b.Append("</tbody></table>");
        }
        b.Append("</section>\n");

        // Ads
        b.Append("<section class=\"card third\" id=\"ads\"><h2>Ad events and revenue</h2>");
        // Sums every row, whatever its type; an empty list gives 0, so the line below can be
        // written before the check for no ads.
        double revenue = d.Ads.Sum(a => a.Revenue);
        // The attribute keeps up to six decimals and the visible text has four: 0.00012 is stored
        // as 0.00012 but shown as 0.0001.
        b.Append("<p class=\"hint\">Revenue reported: <b data-revenue=\"").Append(F(revenue, "0.######")).Append("\">").Append(E(F(revenue, "0.0000"))).Append("</b></p>");
        if (d.Ads.Count == 0) b.Append(Empty("No ads shown yet."));
        else
        {
            b.Append("<table><thead><tr><th>event</th><th>ad type</th><th class=\"num\">count</th><th class=\"num\">revenue</th></tr></thead><tbody>");
            // Only ad_revenue rows show an amount; the others get an empty cell rather than
            // 0.0000.
            foreach (var a in d.Ads)
                b.Append("<tr><td>").Append(E(a.Type)).Append("</td><td>").Append(E(a.AdType)).Append("</td><td class=\"num\">").Append(N(a.Count))
                    .Append("</td><td class=\"num\">").Append(a.Type == "ad_revenue" ? E(F(a.Revenue, "0.0000")) : "").Append("</td></tr>");
            b.Append("</tbody></table>");
        }
        b.Append("</section>\n");

        // Revenue experiments
        b.Append("<section class=\"card wide\" id=\"experiments\"><h2>Revenue experiments</h2><p class=\"hint\">Payments the model server received, per experiment the paying device is in (by its events) and ad type.</p>");
        if (d.Experiments.Count == 0) b.Append(Empty("No revenue reports yet."));
        else
        {
            b.Append("<table><thead><tr><th>experiment</th><th>ad type</th><th class=\"num\">payments</th><th class=\"num\">revenue</th><th class=\"num\">per payment</th></tr></thead><tbody>");
            foreach (var x in d.Experiments)
            {
                // An empty experiment name means the payment could not be tied to one. Only the
                // visible cell gets the wording; data-experiment stays empty.
                string name = x.Experiment.Length == 0 ? "(device not in the events yet)" : x.Experiment;
                // The mean divides by at least 1, so a row with no payments cannot yield NaN or
                // infinity. Revenue 0.5 over 4 payments shows 0.1250.
                b.Append("<tr data-experiment=\"").Append(E(x.Experiment)).Append("\" data-ad-type=\"").Append(E(x.AdType)).Append("\" data-payments=\"").Append(x.Payments.ToString(CultureInfo.InvariantCulture))
                    .Append("\" data-revenue=\"").Append(F(x.Revenue, "0.######")).Append("\"><td>").Append(E(name)).Append("</td><td><span class=\"pill\">").Append(E(x.AdType)).Append("</span></td><td class=\"num\">").Append(N(x.Payments))
                    .Append("</td><td class=\"num\">").Append(E(F(x.Revenue, "0.0000"))).Append("</td><td class=\"num\">").Append(E(F(x.Revenue / Math.Max(1, x.Payments), "0.0000"))).Append("</td></tr>");
            }
            b.Append("</tbody></table>");
        }
        b.Append("</section>\n");

        // Fixed markup, appended without E, so the ampersand is already written as an entity. The
        // port is CollectorOptions.DefaultPort spelled out; a new default has to be entered here
        // too.
        b.Append("<section class=\"card wide\"><p class=\"hint\" style=\"margin:0\">Raw events: <code>GET /api/events?type=level_start&amp;limit=20</code> · the game sends to <code>POST /event</code> (start it with <code>--collector http://127.0.0.1:5080/event</code>) · the model server takes <code>POST /ml_revenue</code> and answers <code>POST /ml_features</code> (<code>--model-server http://127.0.0.1:5080</code>).</p></section>\n");
        b.Append("</main>\n</body>\n</html>\n");
        return b.ToString();
    }

    /// <summary>
    /// Takes milliseconds since the Unix epoch, so 0 gives 1970-01-01 00:00.
    /// FromUnixTimeMilliseconds throws for a value outside the years 1 to 9999.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The text is encoded here, so callers pass plain words, not markup.
    /// </summary>
    private static string Empty(string text) => $"<div class=\"empty\">{E(text)}</div>";

    /// <summary>
    /// The id is written unencoded and prefixed with kpi-, so it has to be a literal fit for an
    /// attribute. The label is encoded.
    /// </summary>
    private static void Kpi(StringBuilder b, string id, long value, string label)
        => b.Append("<section class=\"card kpi\" id=\"kpi-").Append(id).Append("\"><div class=\"value\" data-value=\"").Append(value.ToString(CultureInfo.InvariantCulture))
            .Append("\">").Append(N(value)).Append("</div><div class=\"label\">").Append(E(label)).Append("</div></section>\n");

    /// <summary>One row per item: label, bar, count. Widths are relative to the largest count.</summary>
    private static void HorizontalBars(StringBuilder b, IReadOnlyList<(string label, long count, string color)> rows, string kind, int width = 520, int labelWidth = 150)
    {
        // numberRoom is kept free to the right of the longest bar, so that its count still fits
        // inside the drawing.
        const int row = 28, numberRoom = 60;
        // Max throws on an empty list, so callers pass at least one row. The floor of 1 keeps rows
        // that are all zero from dividing by zero.
        long max = Math.Max(1, rows.Max(r => r.count));
        int height = rows.Count * row + 4;
        b.Append($"<svg viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" aria-label=\"{E(kind)} bars\">");
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, count, color) = rows[i];
            // The cast makes this a floating-point division. At the default sizes 520 - 150 - 60
            // leaves 310 units, so 25 against a maximum of 100 is 77.5 wide.
            double w = (width - labelWidth - numberRoom) * (double)count / max;
            int y = i * row + 4;
            b.Append($"<text x=\"{labelWidth - 10}\" y=\"{y + 15}\" text-anchor=\"end\" font-size=\"13\" fill=\"#1d2540\">{E(label)}</text>");
            // The pale full-length track comes first because SVG paints in document order; the
            // coloured bar must lie on top of it.
            b.Append($"<rect x=\"{labelWidth}\" y=\"{y + 2}\" width=\"{width - labelWidth - numberRoom}\" height=\"18\" rx=\"4\" fill=\"#f0f2f8\"/>");
            // A count above zero is at least 3 units wide, so 1 beside 1000 (0.31 units) stays
            // visible; zero has no width.
            b.Append($"<rect class=\"bar\" data-kind=\"{E(kind)}\" data-label=\"{E(label)}\" data-count=\"{count}\" x=\"{labelWidth}\" y=\"{y + 2}\" width=\"{F(Math.Max(count > 0 ? 3 : 0, w), "0.#")}\" height=\"18\" rx=\"4\" fill=\"{color}\"/>");
            b.Append($"<text x=\"{F(labelWidth + Math.Max(3, w) + 8, "0.#")}\" y=\"{y + 15}\" font-size=\"12.5\" fill=\"#6b7490\">{N(count)}</text>");
        }
        b.Append("</svg>");
    }

    /// <summary>Per level id a group of three vertical bars (starts, successes, replays) on a shared scale.</summary>
    private static void FunnelChart(StringBuilder b, IReadOnlyList<LevelFunnel> funnel)
    {
        const int height = 300, top = 24, bottom = 40, left = 44, gap = 3;
        // Few levels get wide bars across the card; many levels widen the chart instead.
        int group = Math.Clamp((1080 - left - 24) / Math.Max(1, funnel.Count), 30, 110);
        // Three bars and two gaps must fit the group: at the narrowest, 3 * 8 + 2 * 3 fills all 30
        // units; at 110 the bars stop at 26 and take 84.
        int bar = Math.Clamp((group - 16) / 3, 8, 26);
        // Up to 33 levels fit in 1080 units. With 34 the group is held at 30 and the width grows
        // to 44 + 34 * 30 + 24 = 1088.
        int width = Math.Max(1080, left + funnel.Count * group + 24);
        long largest = Math.Max(1, funnel.Max(f => Math.Max(f.Starts, Math.Max(f.Successes, f.Replays))));
        // Grid lines at a round step (1, 2 or 5 times a power of ten); the scale ends on one of them.
        long step = NiceStep(largest);
        // Rounds up to a whole number of steps: a largest count of 37 has step 10 and a scale to
        // 40.
        long max = step * ((largest + step - 1) / step);
        double plot = height - top - bottom;
        b.Append($"<svg viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" aria-label=\"level funnel\">");
        for (long v = 0; v <= max; v += step)
        {
            // SVG y grows downwards, so 0 lies at 260 and the maximum at 24; on a scale to 40, the
            // line for 20 is at 142.
            double y = top + plot - plot * v / max;
            b.Append($"<line x1=\"{left}\" x2=\"{width - 8}\" y1=\"{F(y, "0.#")}\" y2=\"{F(y, "0.#")}\" stroke=\"#e6e9f2\"/>");
            b.Append($"<text x=\"{left - 8}\" y=\"{F(y + 4, "0.#")}\" text-anchor=\"end\" font-size=\"11\" fill=\"#8a93ad\">{N(v)}</text>");
        }
        for (int i = 0; i < funnel.Count; i++)
        {
            var f = funnel[i];
            // Centres the three bars in their group, then shifts them 8 left. With 5 levels (group
            // 110, bar 26) the first starts at 44 + 10 + 13 - 8 = 59; at the narrowest it starts
            // at 46, still right of the axis at 44.
            int x0 = left + 10 + i * group + (group - 3 * bar - 2 * gap) / 2 - 8;
            Bar(b, "starts", f, f.Starts, x0, Start);
            Bar(b, "successes", f, f.Successes, x0 + bar + gap, Success);
            Bar(b, "replays", f, f.Replays, x0 + 2 * (bar + gap), Replay);
            b.Append($"<text x=\"{x0 + (3 * bar + 2 * gap) / 2}\" y=\"{height - bottom + 18}\" text-anchor=\"middle\" font-size=\"12\" fill=\"#1d2540\">{f.LevelId}</text>");
        }
        b.Append($"<text x=\"{left + 10}\" y=\"{height - 6}\" font-size=\"11\" fill=\"#8a93ad\">level id</text>");
        b.Append("</svg>");

        // Takes plot, max and bar from the enclosing method, so all three series share one scale.
        // A zero count still writes its rectangle, with height 0 and its data attributes, but no
        // number above it.
        void Bar(StringBuilder sb, string series, LevelFunnel f, long count, int x, string color)
        {
            double h = plot * count / max;
            double y = top + plot - h;
            sb.Append($"<rect class=\"bar funnel-bar\" data-series=\"{series}\" data-level=\"{f.LevelId}\" data-count=\"{count}\" x=\"{x}\" y=\"{F(y, "0.#")}\" width=\"{bar}\" height=\"{F(h, "0.#")}\" rx=\"3\" fill=\"{color}\"><title>level {f.LevelId}: {count} {series}</title></rect>");
            if (count > 0) sb.Append($"<text x=\"{x + bar / 2}\" y=\"{F(y - 4, "0.#")}\" text-anchor=\"middle\" font-size=\"10\" fill=\"#6b7490\">{N(count)}</text>");
        }
    }

    /// <summary>
    /// Aims at a quarter of the largest count and rounds that up to a round number, so the scale
    /// has at most four steps. For 130 the quarter is 32.5, which is 3.25 tens, so the step is 50
    /// and the scale ends at 150.
    /// </summary>
    private static long NiceStep(long largest)
    {
        // The floor of 1 keeps the logarithm at zero or above and the step a whole number: a
        // largest count of 3 gives step 1.
        double rough = Math.Max(1, largest / 4.0);
        double power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        double unit = rough / power;
        // Always rounds up; rounding down could give more than four steps.
        double nice = unit <= 1 ? 1 : unit <= 2 ? 2 : unit <= 5 ? 5 : 10;
        return Math.Max(1, (long)(nice * power));
    }

    private static void DayChart(StringBuilder b, IReadOnlyList<DayCount> days)
    {
        // Keeps the last 30 entries of the list: 45 entries lose the first 15. Nothing is sorted
        // here, so days must arrive oldest first for the newest to be shown.
        var shown = days.Count > 30 ? days.Skip(days.Count - 30).ToList() : days.ToList();
        const int height = 260, top = 20, bottom = 36, left = 16, gap = 2;
        int group = Math.Clamp((520 - left - 16) / Math.Max(1, shown.Count), 30, 120);
        // Room for two bars in each group: 10 days give groups of 48 and bars of 17. From 17 days
        // on the group is held at 30 and the chart widens, up to 932 units for 30 days.
        int bar = Math.Clamp((group - 14) / 2, 8, 34);
        int width = Math.Max(520, left + shown.Count * group + 16);
        long max = Math.Max(1, shown.Max(x => Math.Max(x.Sessions, x.Installs)));
        double plot = height - top - bottom;
        b.Append($"<svg viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" aria-label=\"sessions and installs per day\">");
        // The baseline is a whole number, 20 + 204 = 224, so it needs no F.
        b.Append($"<line x1=\"{left}\" x2=\"{width - 8}\" y1=\"{top + plot}\" y2=\"{top + plot}\" stroke=\"#e6e9f2\"/>");
        for (int i = 0; i < shown.Count; i++)
        {
            var day = shown[i];
            int x0 = left + i * group + (group - 2 * bar - gap) / 2;
            foreach (var (series, count, color, x) in new[] { ("sessions", day.Sessions, Start, x0), ("installs", day.Installs, Success, x0 + bar + gap) })
            {
                double h = plot * count / max;
                double y = top + plot - h;
                b.Append($"<rect class=\"bar\" data-series=\"{series}\" data-day=\"{E(day.Day)}\" data-count=\"{count}\" x=\"{x}\" y=\"{F(y, "0.#")}\" width=\"{bar}\" height=\"{F(h, "0.#")}\" rx=\"3\" fill=\"{color}\"><title>{E(day.Day)}: {count} {series}</title></rect>");
                if (count > 0) b.Append($"<text x=\"{x + bar / 2}\" y=\"{F(y - 4, "0.#")}\" text-anchor=\"middle\" font-size=\"10\" fill=\"#6b7490\">{N(count)}</text>");
            }
            // Drops the year: yyyy-MM-dd becomes MM-dd. A shorter string is printed whole, since
            // cutting it at 5 could throw.
            string label = day.Day.Length >= 10 ? day.Day[5..] : day.Day;
            b.Append($"<text x=\"{x0 + bar}\" y=\"{height - bottom + 16}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#1d2540\">{E(label)}</text>");
        }
        b.Append("</svg>");
    }
}
