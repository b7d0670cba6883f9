/*
 * Reads the upgrade file into price curves, level lists and save keys. Load goes through the
 * tables in turn: Table checks the shape of one and reads its price, then ReadFloats or a loop in
 * Load reads its levels. Problems are added to the ContentErrors passed in and reading goes on, so
 * one load can report several. Press ids are checked against the presses file and coin ids against
 * the CoinsSection, which therefore has to be loaded earlier. The lists are only appended to, so
 * Load is to run once per instance.
 */
using System.Text.Json;
using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>The four upgrade tables (content/game/upgrades.json).</summary>
public sealed class UpgradesSection : IContentSection
{
    public string File => "game/upgrades.json";

    private const string PressesFile = "game/presses.json";

    // After the coins and presses, whose ids the press-power levels name.
    public int Order => 40;

    /// <summary>
    /// The default curve stands until Load replaces it. By UpgradeSO's formula it gives 100, 170
    /// and 260 for levels 0, 1 and 2.
    /// </summary>
    public PriceCurve PressPowerPrice { get; private set; } = new(100, 50, 10);
    public List<PressPowerLevel> PressPower { get; } = new();
    public PriceCurve PressRatePrice { get; private set; } = new(100, 50, 10);
    public List<float> PressRate { get; } = new();
    /// <summary>
    /// Stays 0 when the pressRate table is missing or has no levels.
    /// </summary>
    public float MaxPressRateValue { get; private set; }
    public PriceCurve PlinkoPrice { get; private set; } = new(100, 50, 10);
    public List<PlinkoLevel> Plinko { get; } = new();
    public PriceCurve FinishPrice { get; private set; } = new(100, 50, 10);
    public List<float> Finish { get; } = new();

    /// <summary>Save keys of the four levels.</summary>
    public Dictionary<string, string> SaveKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Press ids the content knows. The presses file is read for its ids when it exists; an id it does not know is
    /// reported. Without a presses file every id is accepted here and resolved when the presses are built.
    /// </summary>
    public HashSet<string>? KnownPresses { get; private set; }

    /// <summary>
    /// Without a document it returns at once: lists and save keys stay empty and prices keep their
    /// defaults. Otherwise the tables are read independently, so a missing one does not stop the
    /// next.
    /// </summary>
    public void Load(ContentSet content, ContentErrors errors)
    {
        using var doc = content.Reader.ReadJson(File, errors);
        if (doc is null) return;
        var root = doc.RootElement;
        // Null when the content has no coins section; coin ids then go unchecked here.
        var coins = content.TryGet<CoinsSection>();
        KnownPresses = ReadPressIds(content);

        if (Table(root, "pressPower", errors, out var pp, out var ppPrice))
        {
            PressPowerPrice = ppPrice;
            int i = 0;
            foreach (var e in pp.EnumerateArray())
            {
                // The index moves on inside the label, once per element, so the second level is
                // reported as pressPower.levels[1].
                string field = $"pressPower.levels[{i++}]";
                string press = Json.Text(e, "press", "", File, field, errors);
                string coin = Json.Text(e, "coin", "", File, field, errors);
                if (press.Length == 0) errors.Add(File, field + ".press", "missing: the press id of this level");
                else if (KnownPresses is { } known && !known.Contains(press))
                    errors.Add(File, field + ".press", $"unknown press \"{press}\" (game/presses.json knows {string.Join(", ", known.OrderBy(x => x, StringComparer.Ordinal))})");
                if (coin.Length == 0) errors.Add(File, field + ".coin", "missing: the coin id of this level");
                else if (coins is not null && !coins.Types.ContainsKey(coin))
                    errors.Add(File, field + ".coin", $"unknown coin \"{coin}\" (game/coins.json knows {string.Join(", ", coins.Types.Keys.OrderBy(x => x, StringComparer.Ordinal))})");
                // A level with a bad id is reported but still added, which keeps the list index
                // equal to the level number.
                PressPower.Add(new PressPowerLevel(press, coin, Json.Colour(e, "plate", new Color(0.7f, 0.72f, 0.75f), File, field, errors)));
            }
        }
        if (Table(root, "pressRate", errors, out var pr, out var prPrice))
        {
            PressRatePrice = prPrice;
            ReadFloats(pr, "pressRate.levels", PressRate, errors, 0.01f);
            // Cannot throw: Table returned true, so the property exists and is an object.
            var t = root.GetProperty("pressRate");
            // Left out, the maximum is the highest rate read: rates 1, 1.2 and 1.5 give 1.5. If no
            // rate was accepted it is 1.
            MaxPressRateValue = Json.Float(t, "maxPressRateValue", PressRate.Count > 0 ? PressRate.Max() : 1f, File, "pressRate", errors, 0.01f);
            if (PressRate.Count > 0 && MaxPressRateValue < PressRate[0])
                errors.Add(File, "pressRate.maxPressRateValue", $"must not be below the level-0 rate {PressRate[0]}");
        }
        if (Table(root, "plinko", errors, out var pl, out var plPrice))
        {
            PlinkoPrice = plPrice;
            int i = 0;
            foreach (var e in pl.EnumerateArray())
            {
                string field = $"plinko.levels[{i++}]";
                Plinko.Add(new PlinkoLevel(
                    Json.Float(e, "valueFactor", 1f, File, field, errors, 0f),
                    Json.Colour(e, "box", new Color(0.3f, 0.5f, 0.9f), File, field, errors)));
            }
        }
        if (Table(root, "finish", errors, out var fi, out var fiPrice))
        {
            FinishPrice = fiPrice;
            ReadFloats(fi, "finish.levels", Finish, errors, 0f);
        }
        // Two upgrades under one key would share a saved level, so keys must differ. The loop also
        // covers tables that were refused above, which gives SaveKeys an entry for each of the
        // four names.
        foreach (var name in new[] { "pressPower", "pressRate", "plinko", "finish" })
        {
            string key = root.TryGetProperty(name, out var t) ? Json.Text(t, "saveKey", "Upgrade." + name, File, name, errors) : "Upgrade." + name;
            // Checked before the key is stored, or each key would clash with itself. A duplicate
            // is reported and still stored.
            if (SaveKeys.ContainsValue(key)) errors.Add(File, name + ".saveKey", $"the key \"{key}\" is used by another upgrade");
            SaveKeys[name] = key;
        }
    }

    /// <summary>
    /// True only for an object with a non-empty "levels" array. The price is read before the levels
    /// are checked, but Load takes it only on true, so a table without levels keeps its default
    /// price.
    /// </summary>
    private bool Table(JsonElement root, string name, ContentErrors errors, out JsonElement levels, out PriceCurve price)
    {
        levels = default;
        price = new PriceCurve(100, 50, 10);
        if (!root.TryGetProperty(name, out var t) || t.ValueKind != JsonValueKind.Object)
        {
            errors.Add(File, name, "missing: the upgrade table");
            return false;
        }
        price = new PriceCurve(
            Json.Float(t, "value", 100, File, name, errors, 0f),
            Json.Float(t, "increment", 50, File, name, errors, 0f),
            Json.Float(t, "expo", 10, File, name, errors, 0f));
        if (!t.TryGetProperty("levels", out levels) || levels.ValueKind != JsonValueKind.Array || levels.GetArrayLength() == 0)
        {
            errors.Add(File, name + ".levels", "missing: at least one level");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Refused elements are reported and skipped, so later values move up a place: with a minimum
    /// of 0.01, the list 1, "x", 1.4 reports index 1 and yields 1 and 1.4.
    /// </summary>
    private void ReadFloats(JsonElement list, string field, List<float> into, ContentErrors errors, float min)
    {
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The finite check turns away numbers too large for a float, which can parse as
            // infinity.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) && f >= min) into.Add(f);
            else errors.Add(File, $"{field}[{i}]", $"must be a number of at least {min}");
            i++;
        }
    }

    // The presses file belongs to the run and its section reports its problems; only its ids matter here, taken
    // from whatever list of objects with "id" it holds.
    private static HashSet<string>? ReadPressIds(ContentSet content)
    {
        using var doc = content.Reader.ReadJson(PressesFile, new ContentErrors());
        if (doc is null) return null;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        Collect(doc.RootElement, ids, 0);
        // Finding no ids counts as not knowing them; an empty set would make Load report every
        // press as unknown.
        return ids.Count > 0 ? ids : null;
    }

    /// <summary>
    /// Searches a few levels deep for objects with a string "id" and does not look inside one it
    /// has found. {"presses":[{"id":"basic"}]} yields "basic" at depth 2.
    /// </summary>
    private static void Collect(JsonElement e, HashSet<string> ids, int depth)
    {
        if (depth > 3) return;
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Collect(x, ids, depth + 1);
        else if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String) ids.Add(id.GetString()!);
            else
                foreach (var p in e.EnumerateObject())
                {
                    // At the root, an object without its own "id" is also known by its property
                    // name, so {"basic":{"heads":1}} yields "basic".
                    if (p.Value.ValueKind == JsonValueKind.Object && depth == 0 && !p.Value.TryGetProperty("id", out _)) ids.Add(p.Name);
                    Collect(p.Value, ids, depth + 1);
                }
        }
    }
}
