/*
 * Turns the JSON coin list into a dictionary of coin types keyed by id. Load walks the array once
 * and adds what it finds wrong to the caller's error list. An entry that is no object or has no id
 * is reported and skipped, so the entries after it still load.
 */
using System.Text.Json;
using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>Coin types by id.</summary>
public sealed class CoinsSection : IContentSection
{
    public string File => "game/coins.json";
    public int Order => 20;

    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "Gold" and "gold" would be two types.
    /// </summary>
    public Dictionary<string, CoinType> Types { get; } = new(StringComparer.Ordinal);

    public void Load(ContentSet content, ContentErrors errors)
    {
        using var doc = content.Reader.ReadJson(File, errors);
        if (doc is null) return;
        if (!doc.RootElement.TryGetProperty("coins", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            errors.Add(File, "coins", "missing: a list of at least one coin type");
            return;
        }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The index advances before either skip, so a bad second entry is reported as
            // coins[1], its true place in the array.
            string field = $"coins[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                errors.Add(File, field, "a coin type must be an object");
                continue;
            }
            string id = Json.Text(e, "id", "", File, field, errors);
            if (id.Length == 0)
            {
                errors.Add(File, field + ".id", "missing: every coin type has an id");
                continue;
            }
            var type = new CoinType(
                id,
                Json.Float(e, "value", 1f, File, field, errors, 0f),
                Json.Colour(e, "colour", new Color(0.95f, 0.75f, 0.2f), File, field, errors),
                Json.Colour(e, "printColour", new Color(0.3f, 0.3f, 0.32f), File, field, errors),
                Json.Float(e, "radius", 0.3f, File, field, errors, 0.05f, 2f),
                Json.Float(e, "thickness", 0.08f, File, field, errors, 0.01f, 1f),
                Json.Text(e, "sprite", "Coin", File, field, errors));
            // The first type with an id stays; a later duplicate is reported and dropped.
            if (!Types.TryAdd(id, type)) errors.Add(File, field + ".id", $"the id \"{id}\" is used twice");
        }
    }
}
