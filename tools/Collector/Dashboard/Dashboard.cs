/*
 * Turns each request's query into a filter, reads one summary from the event store and answers
 * with it as HTML, JSON or CSV. MapDashboard registers the routes; the page route falls back to an
 * unfiltered summary when the filter can't be parsed, while the two data routes answer 400. Page
 * writes empty panel frames plus the serialized summary, and the script finds those frames by id
 * and fills them. Two things are shared between requests: the serializer options, which give the
 * page and the API the same JSON, and the cache of embedded assets, which is used under a lock.
 */
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mintline.Collector;

/// <summary>
/// The dashboard: a page whose own small script draws every panel from <c>/api/summary</c> (the first
/// data inlined, so it paints without a second request), that JSON with the filters as query
/// parameters, and a CSV of each panel. Everything is served from here; the page needs no other site.
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// Used both for the summary inlined by Page and for /api/summary, so the script's render
    /// function meets the same property names and number forms whichever way the data arrives.
    /// Change it for both or for neither. The web defaults write camel-case names, which the script
    /// relies on.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        // A stray NaN must not turn a whole summary into a 500.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // Escapes <, >, & and quotes, so the JSON is safe inside the page's script element.
        Encoder = JavaScriptEncoder.Default,
    };

    /// <summary>
    /// Names that the CSV route accepts. Each needs a matching case in DashboardCsv.Write, which
    /// returns an empty text for a name it doesn't know, and each is also the csv argument of one
    /// Panel call in Page.
    /// </summary>
    public static readonly string[] Panels = { "overview", "cohorts", "funnel", "experiments", "revenue", "builds", "ads", "types", "operations" };

    /// <summary>Adds the page, its assets, the summary JSON and the CSV exports.</summary>
    public static void MapDashboard(WebApplication app)
    {
        // A TimeProvider registered in the services takes precedence over the system clock. The
        // handlers below capture it and ask for the time on each request, so the filter's notion
        // of now moves on.
        var clock = app.Services.GetService<TimeProvider>() ?? TimeProvider.System;
        app.MapGet("/", (HttpContext http, IEventStore store) =>
        {
            // Parse gives either a filter or an error. A bad query still gets a full page here:
            // the default filter needs the current time set by hand, and the error goes to Page,
            // which shows it above the panels.
            var (filter, error) = SummaryFilter.Parse(http.Request.Query, clock.GetUtcNow().ToUnixTimeMilliseconds());
            var summary = store.ReadSummary(filter ?? new SummaryFilter { NowMs = clock.GetUtcNow().ToUnixTimeMilliseconds() });
            return Results.Content(Page(summary, error), "text/html; charset=utf-8");
        });
        app.MapGet("/api/summary", (HttpContext http, IEventStore store) =>
        {
            var (filter, error) = SummaryFilter.Parse(http.Request.Query, clock.GetUtcNow().ToUnixTimeMilliseconds());
            // Unlike the page route, a bad filter is refused, so a caller can't mistake unfiltered
            // numbers for the ones it asked for. The script shows the refusal in its status line.
            if (filter is null) return CollectorApp.Reason(StatusCodes.Status400BadRequest, error!);
            // Serialized by hand so that the shared Json options apply rather than the web
            // framework's own.
            return Results.Text(JsonSerializer.Serialize(store.ReadSummary(filter), Json), "application/json; charset=utf-8");
        });
        app.MapGet("/api/summary.csv", (HttpContext http, IEventStore store) =>
        {
            var (filter, error) = SummaryFilter.Parse(http.Request.Query, clock.GetUtcNow().ToUnixTimeMilliseconds());
            if (filter is null) return CollectorApp.Reason(StatusCodes.Status400BadRequest, error!);
            string panel = http.Request.Query["panel"].ToString();
            // Checked before the store is read, and before the name goes into the response header
            // below. The comparison is case-sensitive, and a request without a panel parameter is
            // refused too.
            if (!Panels.Contains(panel)) return CollectorApp.Reason(StatusCodes.Status400BadRequest, "panel must be one of " + string.Join(", ", Panels));
            var csv = DashboardCsv.Write(store.ReadSummary(filter), panel);
            // Each bound adds its day only when it is set: the funnel panel without a range
            // downloads as mintline-funnel.csv. The parts are a listed panel name and formatted
            // days, so no raw query text reaches the header.
            string name = "mintline-" + panel + (filter.From is long f ? "-" + SummaryFilter.DayText(f) : "") + (filter.To is long t ? "-" + SummaryFilter.DayText(t) : "") + ".csv";
            http.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
            return Results.Text(csv, "text/csv; charset=utf-8");
        });
        app.MapGet("/dashboard/app.js", () => Results.Text(Asset("app.js"), "text/javascript; charset=utf-8"));
        app.MapGet("/dashboard/app.css", () => Results.Text(Asset("app.css"), "text/css; charset=utf-8"));
    }

    /// <summary>
    /// Asset texts by file name, filled on first use and kept for the life of the process. Read and
    /// write it only while holding the lock in Asset.
    /// </summary>
    private static readonly Dictionary<string, string> Assets = new();

    /// <summary>
    /// Returns an embedded file's text, reading the assembly's resource once and the dictionary
    /// afterwards. A failed lookup throws before anything is stored, so the next request tries
    /// again.
    /// </summary>
    private static string Asset(string name)
    {
        // Requests run in parallel and a Dictionary doesn't support reads during a write. Holding
        // the lock through the load also keeps two first requests from both reading the resource.
        lock (Assets)
        {
            if (Assets.TryGetValue(name, out var s)) return s;
            // The resource name is the prefix plus the file name and is case-sensitive. The stream
            // is null when no such resource is embedded, hence the explicit exception naming the
            // asset.
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Mintline.Collector.Dashboard." + name)
                ?? throw new InvalidOperationException("missing dashboard asset " + name);
            using var reader = new StreamReader(stream);
            return Assets[name] = reader.ReadToEnd();
        }
    }

    /// <summary>
    /// Encodes text for HTML, with null as empty. Page needs it for the filter error, which comes
    /// from outside this class.
    /// </summary>
    private static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Writes one panel's frame with an empty body. Title and hint go in as raw markup, because the
    /// hints contain tags, so pass literals only. The id must be the one the script looks up to
    /// find the body, and data-panel is what the script reads when it rebuilds the CSV link with
    /// the current filters.
    /// </summary>
    private static void Panel(StringBuilder b, string id, string css, string title, string hint, string? csv = null)
        => b.Append("<section class=\"card ").Append(css).Append("\" id=\"").Append(id).Append("\"><div class=\"head\"><div><h2>").Append(title)
            .Append("</h2><p class=\"hint\">").Append(hint).Append("</p></div>")
            .Append(csv is null ? "" : $"<a class=\"csv\" data-panel=\"{csv}\" href=\"/api/summary.csv?panel={csv}\" download>CSV</a>")
            .Append("</div><div class=\"body\"></div></section>\n");

    /// <summary>The page's frame; the script fills every panel from the inlined summary and then from /api/summary.</summary>
    public static string Page(Summary s, string? error)
    {
        var b = new StringBuilder(32_768);
        // The field names in this form are the query parameter names, and the script attaches its
        // change handlers by them. The selects hold just the "all" entry until the script adds the
        // choices found in the summary.
        b.Append("""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Mintline analytics</title>
            <link rel="stylesheet" href="/dashboard/app.css">
            </head>
            <body>
            <header>
              <div class="title"><h1>Mintline analytics</h1><p id="status">&nbsp;</p></div>
              <form id="filters" autocomplete="off">
                <label>From<input type="date" name="from"></label>
                <label>To<input type="date" name="to"></label>
                <label>Version<select name="version"><option value="">all</option></select></label>
                <label>Platform<select name="platform"><option value="">all</option></select></label>
                <label>A/B group<select name="ab"><option value="">all</option></select></label>
                <a id="clear" href="/">clear filters</a>
              </form>
              <div id="chips"></div>
            </header>
            <main>
            """);
        if (error is not null) b.Append("<div class=\"card wide error\" id=\"filter-error\">").Append(E(error)).Append(" — showing everything instead.</div>\n");
        b.Append("<section class=\"kpis wide\" id=\"kpis\"></section>\n");
        // The order of these calls is the order of the panels on the page.
        Panel(b, "overview", "wide", "Overview", "Day by day (UTC). <b>DAU</b>: players with any event that day, new installs and returning players; <b>ARPDAU</b>: ad revenue per daily active player; revenue per player: the range’s revenue so far ÷ its players so far. Hover a day for its values, click it to filter to that day.", "overview");
        Panel(b, "cohorts", "half", "Retention cohorts", "Players of each install day seen again on day <b>D1 / D3 / D7 / D14</b>. “—”: the cohort is too young for that day. Hover a cell for the count.", "cohorts");
        Panel(b, "builds", "half", "Build against build", "Two app versions side by side: players by the version they started on, D1 with its 95% interval, and how far their players get.", "builds");
        Panel(b, "funnel", "wide", "Level funnel", "Per level as players see them (level 1 first): starts, successes, replays, wins per start (low ones in red: a hard level), median time to win, and conversion from the previous level (first tries here ÷ first tries there). Marked: the three levels that the fewest reach from the level before. Click a level to measure the experiments’ conversion to it.", "funnel");
        Panel(b, "experiments", "wide", "Experiments", "Per A/B test and revenue experiment, per group, with 95% intervals. Differences to the first group: <b>p-value</b> of a two-proportion z-test (D1, D7, conversion) and of Welch’s t-test, normal approximation (ARPDAU, per player-day). <b>SRM</b>: chi-square of players per group against an even split.", "experiments");
        Panel(b, "ads", "half", "Ads", "Ad events and revenue per format; impressions (paid ad_revenue events) per player in the range.", "ads");
        Panel(b, "revenue", "half", "Revenue experiment payments", "Payments the model server received, per experiment the paying device is in (by its events) and ad type.", "revenue");
        Panel(b, "types", "half", "Events per type", "Every event stored in the range, by its type.", "types");
        Panel(b, "operations", "half", "Operations", "Arrivals over the last five minutes, the newest event per type, and events held back in quarantine per reason.", "operations");
        b.Append("<section class=\"card wide foot\"><p class=\"hint\">Data: <code>GET /api/summary</code> with the filters of the address (<code>from</code>, <code>to</code>, <code>version</code>, <code>platform</code>, <code>ab=test:group</code>, <code>level</code>, <code>a</code>, <code>b</code>) · raw events <code>GET /api/events?type=level_start&amp;limit=20</code> · the game sends to <code>POST /event</code>.</p></section>\n");
        // The data element has a JSON type, so the browser keeps it as text instead of running it.
        // It must stand before app.js, which parses it as soon as it loads, and app.js must come
        // after the panels it fills.
        b.Append("</main>\n<div id=\"tip\" role=\"tooltip\"></div>\n<script id=\"summary\" type=\"application/json\">")
            .Append(JsonSerializer.Serialize(s, Json)).Append("</script>\n<script src=\"/dashboard/app.js\"></script>\n</body>\n</html>\n");
        return b.ToString();
    }
}
