using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One coin type as the designer writes it (content/game/coins.json).</summary>
public sealed record CoinType(string Id, float Value, Color Colour, Color PrintColour, float Radius, float Thickness, string Sprite);

/// <summary>Coin types by id.</summary>
public sealed class CoinsSection : IContentSection
{
    public string File => "game/coins.json";
    public int Order => 20;

    public Dictionary<string, CoinType> Types { get; } = new(StringComparer.Ordinal);

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        if (!doc.RootElement.TryGetProperty("coins", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            errors.Add(File, "coins", "missing: a list of at least one coin type");
            return;
        }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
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
            if (!Types.TryAdd(id, type)) errors.Add(File, field + ".id", $"the id \"{id}\" is used twice");
        }
    }
}

/// <summary>How coins fly (content/game/coin-movement.json): every field of <see cref="CoinMoveDataSO"/>.</summary>
public sealed class CoinMovementSection : IContentSection
{
    public string File => "game/coin-movement.json";
    public int Order => 20;

    public CoinMoveDataSO Data { get; private set; } = new();

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        var e = doc.RootElement;
        const string f = "";
        var d = new CoinMoveDataSO();
        float Pos(string n, float fb) => Json.Float(e, n, fb, File, f, errors, 0f);
        Data = new CoinMoveDataSO
        {
            MoveToTreadmillDuration = Positive(e, "MoveToTreadmillDuration", d.MoveToTreadmillDuration, errors),
            TreadmillJumpDistance = Pos("TreadmillJumpDistance", d.TreadmillJumpDistance),
            TreadmillJumpPower = Pos("TreadmillJumpPower", d.TreadmillJumpPower),
            MoveOnTreadmillSpeed = Pos("MoveOnTreadmillSpeed", d.MoveOnTreadmillSpeed),
            RotationForTreadmill = ContentJson.Vector(e, "RotationForTreadmill", d.RotationForTreadmill, File, f, errors),
            TreadmillMoveEase = ContentJson.EaseOf(e, "TreadmillMoveEase", d.TreadmillMoveEase, File, f, errors),
            TreadmillRotationEase = ContentJson.EaseOf(e, "TreadmillRotationEase", d.TreadmillRotationEase, File, f, errors),
            MoveToWallDuration = Positive(e, "MoveToWallDuration", d.MoveToWallDuration, errors),
            WallJumpPower = Pos("WallJumpPower", d.WallJumpPower),
            RotationForWall = ContentJson.Vector(e, "RotationForWall", d.RotationForWall, File, f, errors),
            WallMoveEase = ContentJson.EaseOf(e, "WallMoveEase", d.WallMoveEase, File, f, errors),
            WallRotationEase = ContentJson.EaseOf(e, "WallRotationEase", d.WallRotationEase, File, f, errors),
            WallRayDistance = Positive(e, "WallRayDistance", d.WallRayDistance, errors),
            MoveToPiggyBankDuration = Positive(e, "MoveToPiggyBankDuration", d.MoveToPiggyBankDuration, errors),
            PiggyBankJumpPower = Pos("PiggyBankJumpPower", d.PiggyBankJumpPower),
            RotationForPiggyBank = ContentJson.Vector(e, "RotationForPiggyBank", d.RotationForPiggyBank, File, f, errors),
            PiggyBankMoveEase = ContentJson.EaseOf(e, "PiggyBankMoveEase", d.PiggyBankMoveEase, File, f, errors),
            PiggyBankRotationEase = ContentJson.EaseOf(e, "PiggyBankRotationEase", d.PiggyBankRotationEase, File, f, errors),
            PiggyBankRayDistance = Positive(e, "PiggyBankRayDistance", d.PiggyBankRayDistance, errors),
        };
    }

    private float Positive(JsonElement e, string name, float fallback, ContentErrors errors)
    {
        float v = Json.Float(e, name, fallback, File, "", errors);
        if (v <= 0f) errors.Add(File, name, $"must be greater than 0, not {v}");
        return v;
    }
}

/// <summary>One press-power level: a press id (content/game/presses.json), a coin id and the plate colour.</summary>
public sealed record PressPowerLevel(string Press, string Coin, Color Plate);

/// <summary>One Plinko level: the factor on top of every pot's own and the colour of the pot boxes.</summary>
public sealed record PlinkoLevel(float ValueFactor, Color Box);

/// <summary>A price curve with the designer's levels.</summary>
public sealed record PriceCurve(float Value, float Increment, float Expo);

/// <summary>The four upgrade tables (content/game/upgrades.json).</summary>
public sealed class UpgradesSection : IContentSection
{
    public string File => "game/upgrades.json";

    // After the coins and presses, whose ids the press-power levels name.
    public int Order => 40;

    public PriceCurve PressPowerPrice { get; private set; } = new(100, 50, 10);
    public List<PressPowerLevel> PressPower { get; } = new();
    public PriceCurve PressRatePrice { get; private set; } = new(100, 50, 10);
    public List<float> PressRate { get; } = new();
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

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        var root = doc.RootElement;
        var coins = content.TryGet<CoinsSection>();
        KnownPresses = ReadPressIds(content);

        if (Table(root, "pressPower", errors, out var pp, out var ppPrice))
        {
            PressPowerPrice = ppPrice;
            int i = 0;
            foreach (var e in pp.EnumerateArray())
            {
                string field = $"pressPower.levels[{i++}]";
                string press = Json.Text(e, "press", "", File, field, errors);
                string coin = Json.Text(e, "coin", "", File, field, errors);
                if (press.Length == 0) errors.Add(File, field + ".press", "missing: the press id of this level");
                else if (KnownPresses is { } known && !known.Contains(press))
                    errors.Add(File, field + ".press", $"unknown press \"{press}\" (game/presses.json knows {string.Join(", ", known.OrderBy(x => x, StringComparer.Ordinal))})");
                if (coin.Length == 0) errors.Add(File, field + ".coin", "missing: the coin id of this level");
                else if (coins is not null && !coins.Types.ContainsKey(coin))
                    errors.Add(File, field + ".coin", $"unknown coin \"{coin}\" (game/coins.json knows {string.Join(", ", coins.Types.Keys.OrderBy(x => x, StringComparer.Ordinal))})");
                PressPower.Add(new PressPowerLevel(press, coin, Json.Colour(e, "plate", new Color(0.7f, 0.72f, 0.75f), File, field, errors)));
            }
        }
        if (Table(root, "pressRate", errors, out var pr, out var prPrice))
        {
            PressRatePrice = prPrice;
            ReadFloats(pr, "pressRate.levels", PressRate, errors, 0.01f);
            var t = root.GetProperty("pressRate");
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
        foreach (var name in new[] { "pressPower", "pressRate", "plinko", "finish" })
        {
            string key = root.TryGetProperty(name, out var t) ? Json.Text(t, "saveKey", "Upgrade." + name, File, name, errors) : "Upgrade." + name;
            if (SaveKeys.ContainsValue(key)) errors.Add(File, name + ".saveKey", $"the key \"{key}\" is used by another upgrade");
            SaveKeys[name] = key;
        }
    }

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

    private void ReadFloats(JsonElement list, string field, List<float> into, ContentErrors errors, float min)
    {
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) && f >= min) into.Add(f);
            else errors.Add(File, $"{field}[{i}]", $"must be a number of at least {min}");
            i++;
        }
    }

    // The presses file belongs to the run; only its ids matter here, read from whatever list of objects with "id" it holds.
    private static HashSet<string>? ReadPressIds(GameContent content)
    {
        var path = Path.Combine(content.Root, "game", "presses.json");
        if (!System.IO.File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var ids = new HashSet<string>(StringComparer.Ordinal);
            Collect(doc.RootElement, ids, 0);
            return ids.Count > 0 ? ids : null;
        }
        catch (JsonException)
        {
            return null; // the presses section reports its own file
        }
    }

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
                    if (p.Value.ValueKind == JsonValueKind.Object && depth == 0 && !p.Value.TryGetProperty("id", out _)) ids.Add(p.Name);
                    Collect(p.Value, ids, depth + 1);
                }
        }
    }
}

/// <summary>Look and tuning of walls, piggy banks, cash and the Plinko board (content/game/finish.json, game/plinko.json).</summary>
public sealed class FinishSection : IContentSection
{
    public string File => "game/finish.json";
    public int Order => 20;

    public Color WallGreen { get; private set; } = new(0.2f, 0.85f, 0.3f);
    public Color WallRed { get; private set; } = new(0.9f, 0.25f, 0.2f);
    public float WallTextScale { get; private set; } = 1.25f;
    public float WallTextPulse { get; private set; } = 0.1f;
    public float WallShakeDuration { get; private set; } = 0.2f;
    public float WallShakeStrength { get; private set; } = 0.15f;
    public int WallShakeVibrato { get; private set; } = 10;
    public Color PiggyColour { get; private set; } = new(0.95f, 0.55f, 0.65f);
    public Color CashColour { get; private set; } = new(0.3f, 0.75f, 0.35f);
    public Color MarkerColour { get; private set; } = new(1f, 0.85f, 0.2f);

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        var e = doc.RootElement;
        WallGreen = Json.Colour(e, "wallGreen", WallGreen, File, "", errors);
        WallRed = Json.Colour(e, "wallRed", WallRed, File, "", errors);
        WallTextScale = Json.Float(e, "wallTextScale", WallTextScale, File, "", errors, 0.1f, 5f);
        WallTextPulse = Json.Float(e, "wallTextPulse", WallTextPulse, File, "", errors, 0.01f, 2f);
        WallShakeDuration = Json.Float(e, "wallShakeDuration", WallShakeDuration, File, "", errors, 0.01f, 2f);
        WallShakeStrength = Json.Float(e, "wallShakeStrength", WallShakeStrength, File, "", errors, 0f, 2f);
        WallShakeVibrato = Json.Int(e, "wallShakeVibrato", WallShakeVibrato, File, "", errors, 1, 50);
        PiggyColour = Json.Colour(e, "piggyColour", PiggyColour, File, "", errors);
        CashColour = Json.Colour(e, "cashColour", CashColour, File, "", errors);
        MarkerColour = Json.Colour(e, "markerColour", MarkerColour, File, "", errors);
    }
}

public sealed class PlinkoSection : IContentSection
{
    public string File => "game/plinko.json";
    public int Order => 20;

    public float GraceSeconds { get; private set; } = 4f;
    public float StuckSeconds { get; private set; } = 0.6f;
    public float NudgeSpeed { get; private set; } = 0.8f;
    public float HandLimit { get; private set; } = 1.6f;
    public float HandRightGap { get; private set; } = 0.3f;
    public float HandSwerveSpeed { get; private set; } = 0.01f;
    public float HandSwerveFactor { get; private set; } = 1f;
    public float HandSmoothTime { get; private set; } = 0.08f;
    public float DropCycleSeconds { get; private set; } = 0.6f;
    public float FastDropCycleSeconds { get; private set; } = 0.6f;
    public int FastDropStack { get; private set; } = 30;
    public Color BoardColour { get; private set; } = new(0.15f, 0.2f, 0.35f);
    public Color PegColour { get; private set; } = new(0.9f, 0.9f, 0.95f);

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        var e = doc.RootElement;
        GraceSeconds = Json.Float(e, "graceSeconds", GraceSeconds, File, "", errors, 0.5f, 60f);
        StuckSeconds = Json.Float(e, "stuckSeconds", StuckSeconds, File, "", errors, 0.1f, 10f);
        NudgeSpeed = Json.Float(e, "nudgeSpeed", NudgeSpeed, File, "", errors, 0.05f, 5f);
        HandLimit = Json.Float(e, "handLimit", HandLimit, File, "", errors, 0f, 20f);
        HandRightGap = Json.Float(e, "handRightGap", HandRightGap, File, "", errors, 0f, 20f);
        HandSwerveSpeed = Json.Float(e, "handSwerveSpeed", HandSwerveSpeed, File, "", errors, 0f, 1f);
        HandSwerveFactor = Json.Float(e, "handSwerveFactor", HandSwerveFactor, File, "", errors, 0f, 10f);
        HandSmoothTime = Json.Float(e, "handSmoothTime", HandSmoothTime, File, "", errors, 0f, 2f);
        DropCycleSeconds = Json.Float(e, "dropCycleSeconds", DropCycleSeconds, File, "", errors, 0.1f, 5f);
        FastDropCycleSeconds = Json.Float(e, "fastDropCycleSeconds", DropCycleSeconds, File, "", errors, 0.1f, DropCycleSeconds);
        FastDropStack = Json.Int(e, "fastDropStack", FastDropStack, File, "", errors, 1, 10_000);
        BoardColour = Json.Colour(e, "boardColour", BoardColour, File, "", errors);
        PegColour = Json.Colour(e, "pegColour", PegColour, File, "", errors);
    }
}

/// <summary>Readers for the shapes the content files use beyond the basic ones.</summary>
public static class ContentJson
{
    public static Vector3 Vector(JsonElement e, string name, Vector3 fallback, string file, string field, ContentErrors? errors)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var xs = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f) && float.IsFinite(f) ? f : float.NaN).ToArray();
            if (xs.All(float.IsFinite)) return new Vector3(xs[0], xs[1], xs[2]);
        }
        errors?.Add(file, Join(field, name), "must be three numbers [x, y, z]");
        return fallback;
    }

    public static Ease EaseOf(JsonElement e, string name, Ease fallback, string file, string field, ContentErrors? errors)
    {
        var text = Json.Text(e, name, "", file, field, errors);
        if (text.Length == 0) return fallback;
        if (Enum.TryParse<Ease>(text, false, out var ease) && Enum.IsDefined(ease)) return ease;
        errors?.Add(file, Join(field, name), $"unknown ease \"{text}\"; eases: {string.Join(", ", Enum.GetNames<Ease>())}");
        return fallback;
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;
}
