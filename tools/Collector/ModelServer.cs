using System.Text.Json;

namespace Mintline.Collector;

/// <summary>
/// The revenue experiments' model server: the game posts a form with the one field "data", a JSON
/// object. "/ml_revenue" stores a payment; "/ml_features" answers {"prediction": n} by the rules of
/// <see cref="ModelRules"/>, or {"err": true} with a reason.
/// </summary>
public static class ModelServer
{
    internal static async Task<IResult> Revenue(HttpContext context, IEventStore store)
    {
        long received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var read = await CollectorApp.ReadField(context, "data");
        if (read.Value is null)
        {
            if (read.Status == StatusCodes.Status400BadRequest)
                await store.AddAsync(Array.Empty<IncomingEvent>(), new[] { QuarantineItem.Of(received, CollectorApp.Sender(context), "/ml_revenue", null, read.Reason!, read.Raw) });
            return CollectorApp.Reason(read.Status, read.Reason!);
        }
        var (report, error) = ParseRevenue(read.Value);
        if (report is null)
        {
            await store.AddAsync(Array.Empty<IncomingEvent>(), new[] { QuarantineItem.Of(received, CollectorApp.Sender(context), "/ml_revenue", null, error!, read.Value) });
            return CollectorApp.Reason(StatusCodes.Status400BadRequest, error!);
        }
        bool stored = await store.AddRevenueAsync(report);
        return Results.Json(new { stored = stored ? 1 : 0, duplicates = stored ? 0 : 1 });
    }

    /// <summary>Reads a revenue report, or says in one line why it is refused.</summary>
    internal static (RevenueReport? report, string? error) ParseRevenue(string data)
    {
        using var doc = ParseObject(data, out var error);
        if (doc is null) return (null, error);
        var root = doc.RootElement;
        try
        {
            var adType = EventCheck.Name(root, "ad_type", EventCheck.MaxNameChars);
            if (adType is null) return (null, "\"data\" has no \"ad_type\"");
            if (!root.TryGetProperty("revenue", out var r) || r.ValueKind != JsonValueKind.Number || !r.TryGetDouble(out double revenue) || !double.IsFinite(revenue) || revenue < 0 || revenue > EventCheck.MaxAdRevenue)
                return (null, $"\"data\" has no \"revenue\" of 0 or more US dollars, up to {EventCheck.MaxAdRevenue:0}");
            return (new RevenueReport(adType, revenue, EventCheck.Name(root, "udid", EventCheck.MaxIdChars), EventCheck.Name(root, "sid", EventCheck.MaxIdChars),
                CollectorApp.Long(root, "time"), root.GetRawText(), EventCheck.Name(root, "report_id", EventCheck.MaxIdChars)), null);
        }
        catch (EventCheck.Refused refused)
        {
            return (null, "\"data\": " + refused.Message);
        }
    }

    internal static async Task<IResult> Features(HttpContext context, ModelRules model)
    {
        var read = await CollectorApp.ReadField(context, "data");
        if (read.Value is not { } data) return Err(read.Status, read.Reason!);
        using var doc = ParseObject(data, out var error);
        if (doc is null) return Err(StatusCodes.Status400BadRequest, error!);
        var experiment = CollectorApp.Text(doc.RootElement, "experiment_id");
        if (string.IsNullOrEmpty(experiment)) return Err(StatusCodes.Status400BadRequest, "\"data\" has no \"experiment_id\"");
        // An answer, not a broken request: the game reads it as "no prediction".
        if (!model.Knows(experiment)) return Err(StatusCodes.Status200OK, $"unknown experiment \"{experiment}\"");
        try
        {
            return Results.Json(new { prediction = model.Predict(experiment, doc.RootElement) });
        }
        catch (InvalidOperationException)
        {
            return Err(StatusCodes.Status400BadRequest, "\"data\": a text is not valid Unicode");
        }
    }

    private static IResult Err(int status, string reason) => Results.Json(new { err = true, reason }, statusCode: status);

    private static JsonDocument? ParseObject(string data, out string? error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            error = "\"data\" is not JSON: " + CollectorApp.OneLine(e.Message);
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            error = "\"data\" is not a JSON object";
            return null;
        }
        error = null;
        return doc;
    }
}
