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
        var (data, status, reason) = await CollectorApp.ReadField(context, "data");
        if (data is null) return CollectorApp.Reason(status, reason!);
        var (report, error) = ParseRevenue(data);
        if (report is null) return CollectorApp.Reason(StatusCodes.Status400BadRequest, error!);
        store.AddRevenue(report);
        return Results.Json(new { stored = 1 });
    }

    /// <summary>Reads a revenue report, or says in one line why it is refused.</summary>
    internal static (RevenueReport? report, string? error) ParseRevenue(string data)
    {
        using var doc = ParseObject(data, out var error);
        if (doc is null) return (null, error);
        var root = doc.RootElement;
        var adType = CollectorApp.Text(root, "ad_type");
        if (string.IsNullOrEmpty(adType)) return (null, "\"data\" has no \"ad_type\"");
        if (!root.TryGetProperty("revenue", out var r) || r.ValueKind != JsonValueKind.Number || !r.TryGetDouble(out double revenue) || !double.IsFinite(revenue) || revenue < 0)
            return (null, "\"data\" has no \"revenue\" of 0 or more US dollars");
        return (new RevenueReport(adType, revenue, CollectorApp.Text(root, "udid"), CollectorApp.Text(root, "sid"), CollectorApp.Long(root, "time"), root.GetRawText()), null);
    }

    internal static async Task<IResult> Features(HttpContext context, ModelRules model)
    {
        var (data, status, reason) = await CollectorApp.ReadField(context, "data");
        if (data is null) return Err(status, reason!);
        using var doc = ParseObject(data, out var error);
        if (doc is null) return Err(StatusCodes.Status400BadRequest, error!);
        var experiment = CollectorApp.Text(doc.RootElement, "experiment_id");
        if (string.IsNullOrEmpty(experiment)) return Err(StatusCodes.Status400BadRequest, "\"data\" has no \"experiment_id\"");
        // An answer, not a broken request: the game reads it as "no prediction".
        if (!model.Knows(experiment)) return Err(StatusCodes.Status200OK, $"unknown experiment \"{experiment}\"");
        return Results.Json(new { prediction = model.Predict(experiment, doc.RootElement) });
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
