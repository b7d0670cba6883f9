/*
 * Reads the population's JSON settings into immutable records and turns random draws into choices
 * from them. Load walks the parsed document once through local functions that add problems to the
 * caller's list and hand back a usable value, so a single pass can report several faults. Only an
 * empty list at the end yields content, which keeps those fallback values out of a simulation.
 * DevicePlan later feeds seeded draws to ProfileFor and Range.Draw, so the order and shares of the
 * profiles decide which device gets which.
 */
using System.Text.Json;

namespace Mintline.Population;

public sealed record Range(int Min, int Max)
{
    /// <summary>
    /// Next leaves out its upper bound, so 1 is added to make Max reachable: 2..4 calls Next(2, 5)
    /// and gives 2, 3 or 4.
    /// </summary>
    public int Draw(Random r) => r.Next(Min, Max + 1);
}

public sealed record PlayerProfile(string Name, double Share, float AimNoise, float ReactionDelay, Range LevelsPerSession, Range SessionsPerDay);

/// <summary>The population's designer data: player profiles, the return model and when installs happen.</summary>
public sealed record PopulationContent(IReadOnlyList<PlayerProfile> Profiles, ReturnModel Return, int InstallDays, int WakeFrom, int WakeTo)
{
    public const string DefaultFile = "population.json";

    /// <summary>The profile whose share of the population holds the draw u in [0, 1).</summary>
    public PlayerProfile ProfileFor(double u)
    {
        // Dividing by the total stretches shares that add up to 0.9995 over the whole of 0 to 1.
        // With shares 0.5, 0.3 and 0.2, u = 0.6 passes the first bound, 0.5, and falls under the
        // second, 0.8.
        double total = Profiles.Sum(p => p.Share), at = 0;
        foreach (var p in Profiles)
        {
            at += p.Share / total;
            if (u < at) return p;
        }
        // Rounding can leave the last bound just below 1; a u above it goes to the last profile.
        // The list must not be empty, which Load ensures.
        return Profiles[^1];
    }

    /// <summary>Reads and checks the file; every problem is listed as "file: field: reason", none is fatal alone.</summary>
    public static PopulationContent? Load(string path, List<string> problems)
    {
        string file = Path.GetFileName(path);
        void Problem(string field, string reason) => problems.Add($"{file}: {field}: {reason}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem("(file)", $"cannot be read ({e.Message})");
            return null;
        }
        catch (JsonException e)
        {
            Problem("(file)", $"is not JSON ({e.Message})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("(file)", "must be a JSON object");
                return null;
            }
            // Both limits are allowed values. After a fault min is returned, so the checks that
            // follow still have a number in range.
            double Number(JsonElement obj, string at, string name, double min, double max)
            {
                if (!obj.TryGetProperty(name, out var v)) { Problem(at + name, "is missing"); return min; }
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) { Problem(at + name, $"must be a number, not {v.GetRawText()}"); return min; }
                if (d < min || d > max) { Problem(at + name, $"must be from {min} to {max}, not {d}"); return min; }
                return d;
            }
            JsonElement? Object(JsonElement obj, string at, string name)
            {
                if (obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object) return v;
                Problem(at + name, obj.TryGetProperty(name, out _) ? "must be an object" : "is missing");
                return null;
            }
            Range RangeOf(JsonElement obj, string at, string name, int max)
            {
                if (Object(obj, at, name) is not { } r) return new Range(1, 1);
                int lo = (int)Number(r, at + name + ".", "min", 1, max), hi = (int)Number(r, at + name + ".", "max", 1, max);
                if (hi < lo) Problem(at + name, $"max {hi} is below min {lo}");
                return new Range(lo, Math.Max(lo, hi));
            }

            int installDays = (int)Number(root, "", "installDays", 1, 365);
            // The object is required: without it a problem is recorded and these two values never
            // leave Load.
            int wakeFrom = 8, wakeTo = 23;
            if (Object(root, "", "wakingHours") is { } wake)
            {
                wakeFrom = (int)Number(wake, "wakingHours.", "from", 0, 23);
                wakeTo = (int)Number(wake, "wakingHours.", "to", 1, 24);
                // DevicePlan draws the install minute from the span between the two hours: 8 to 23
                // gives 900 minutes.
                if (wakeTo <= wakeFrom) Problem("wakingHours", $"to ({wakeTo}) must be after from ({wakeFrom})");
            }

            var profiles = new List<PlayerProfile>();
            if (!root.TryGetProperty("profiles", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                Problem("profiles", "must be a non-empty array");
            else
            {
                int i = 0;
                foreach (var p in list.EnumerateArray())
                {
                    string at = $"profiles[{i++}].";
                    if (p.ValueKind != JsonValueKind.Object) { Problem(at.TrimEnd('.'), "must be an object"); continue; }
                    string name = p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : "";
                    if (name == "") Problem(at + "name", "must be a non-empty text");
                    else if (profiles.Any(q => q.Name == name)) Problem(at + "name", $"\"{name}\" is used twice");
                    double share = Number(p, at, "share", 0, 1);
                    // Number accepts 0, and also returns 0 for a missing share it has already
                    // reported, hence the test that the field is there.
                    if (share <= 0 && p.TryGetProperty("share", out _)) Problem(at + "share", "must be above 0");
                    profiles.Add(new PlayerProfile(name, share, (float)Number(p, at, "aimNoise", 0, 5), (float)Number(p, at, "reactionDelay", 0, 2),
                        RangeOf(p, at, "levelsPerSession", 50), RangeOf(p, at, "sessionsPerDay", 12)));
                }
                double sum = profiles.Sum(q => q.Share);
                // Shares of 0.3333 three times pass, 0.33 three times do not. The count test
                // avoids a second message when no profile was read.
                if (profiles.Count > 0 && Math.Abs(sum - 1) > 1e-3) Problem("profiles", $"the shares add up to {sum}, not 1");
            }

            var model = new ReturnModel(0, 0, 0, 1, 0, 0, 1);
            if (Object(root, "", "return") is { } r)
            {
                const string at = "return.";
                model = new ReturnModel(Number(r, at, "base", 0, 1), Number(r, at, "perLogDay", 0, 10), Number(r, at, "perLogGain", 0, 10),
                    Number(r, at, "gainScale", 1e-9, 1e12), Number(r, at, "perUpgrade", 0, 1), Number(r, at, "floor", 0, 1), Number(r, at, "ceiling", 0, 1));
                // Math.Clamp in Chance throws when its lower limit is above its upper one.
                if (model.Ceiling < model.Floor) Problem("return.ceiling", $"must not be below floor ({model.Floor})");
            }
            // A problem already in the list before the call also makes the result null, so callers
            // pass an empty list.
            return problems.Count == 0 ? new PopulationContent(profiles, model, installDays, wakeFrom, wakeTo) : null;
        }
    }
}
