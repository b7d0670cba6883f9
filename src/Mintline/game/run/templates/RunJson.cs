using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>JSON options of the run's content files: camelCase keys, unknown keys reported, colours as "#RRGGBB", vectors as [x, y, z].</summary>
public static class RunJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new ColorConverter(), new Vector3Converter() },
    };

    /// <summary>Reads a whole content file into a record; problems are reported with the JSON path of the field.</summary>
    public static T? Read<T>(GameContent content, string file, ContentErrors errors) where T : class
    {
        using var doc = content.ReadJson(file, errors);
        if (doc is null) return null;
        try
        {
            return doc.RootElement.Deserialize<T>(Options) ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            errors.Add(file, string.IsNullOrEmpty(e.Path) ? "(file)" : e.Path.TrimStart('$', '.'), e.Message.Split(" Path:")[0]);
            return null;
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (Color.TryParseHex(text, out var c)) return c;
            throw new JsonException($"must be a colour written #RRGGBB or #RRGGBBAA, not {(text is null ? reader.TokenType.ToString() : "\"" + text + "\"")}");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("must be an array of three numbers [x, y, z]");
            var v = new float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("must be an array of three numbers [x, y, z]");
                v[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("must be an array of three numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }
}

/// <summary>content/game/settings.json: the run's tuning.</summary>
public sealed class RunSettings
{
    public GameDataSettings GameData { get; set; } = new();
    public PlayerMoveDataSO PlayerMove { get; set; } = new();
    public CameraSettings Camera { get; set; } = new();
    public StrokeSettings Stroke { get; set; } = new();
    public SwipeSettings SwipeToPlay { get; set; } = new();
    public Palette Palette { get; set; } = new();
}

public sealed class GameDataSettings
{
    public int BaseLevel { get; set; } = 1;
    public float BasePlayerMoney { get; set; }
    public string MoneySaveLoadKey { get; set; } = "GameData.PlayerMoney";
}

public sealed class CameraSettings
{
    /// <summary>Fraction of the road's half width within which the camera target may move sideways.</summary>
    public float TargetRoadEdgeGapFactor { get; set; } = 0.45f;
    public float TargetSmoothTime { get; set; } = 0.25f;
    /// <summary>Where the player camera sits relative to the camera target, metres.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 7.5f, -8.5f);
    /// <summary>The player camera's starting rotation, degrees (x tilts down).</summary>
    public Vector3 Rotation { get; set; } = new(32f, 0f, 0f);
    public float FieldOfView { get; set; } = 60f;
    public float PositionDamping { get; set; } = 0.05f;
    public float BlendTime { get; set; } = 1f;
}

public sealed class StrokeSettings
{
    /// <summary>Length of one road stroke at speed 1, seconds.</summary>
    public float RoadStrokeSeconds { get; set; } = 1.1f;
    /// <summary>Length of one wall (and finish) stroke at speed 1, seconds.</summary>
    public float WallStrokeSeconds { get; set; } = 0.8f;
    /// <summary>Fraction of a stroke where the press comes down.</summary>
    public float PressAt { get; set; } = 0.4f;
    /// <summary>Fraction of a stroke where the coin is thrown.</summary>
    public float ThrowAt { get; set; } = 0.65f;
    /// <summary>How far the head travels down, metres.</summary>
    public float HeadTravel { get; set; } = 0.55f;
}

public sealed class SwipeSettings
{
    public float HandTargetXPosition { get; set; } = 260f;
    public float HandMovementDuration { get; set; } = 0.9f;
}

/// <summary>The run's colours.</summary>
public sealed class Palette
{
    public Color Sky { get; set; } = Color.FromHex("#8ECDF2");
    public Color Road { get; set; } = Color.FromHex("#3A4250");
    public Color RoadEdge { get; set; } = Color.FromHex("#F2F4F7");
    public Color Treadmill { get; set; } = Color.FromHex("#2A2F38");
    public Color TreadmillStripe { get; set; } = Color.FromHex("#FFC83D");
    public Color Ground { get; set; } = Color.FromHex("#7FCB6A");
    public Color RoadArea { get; set; } = Color.FromHex("#4E7BD9");
    public Color WallArea { get; set; } = Color.FromHex("#C05BD9");
    public Color FinishArea { get; set; } = Color.FromHex("#F28B30");
    public Color PlayerBody { get; set; } = Color.FromHex("#FF6B5A");
    public Color PlayerSkin { get; set; } = Color.FromHex("#FFD3B0");
    public Color PlayerDark { get; set; } = Color.FromHex("#2B2D42");
    public Color HoleEdge { get; set; } = Color.FromHex("#5C6370");
    public Color Panel { get; set; } = Color.FromHex("#1E2433CC");
    public Color Accent { get; set; } = Color.FromHex("#FFC83D");
    public Color Text { get; set; } = Color.FromHex("#FFFFFF");
}

public sealed class RunSettingsSection : IContentSection
{
    public string File => "game/settings.json";
    public int Order => 0;
    public RunSettings Settings { get; private set; } = new();

    public void Load(GameContent content, ContentErrors errors)
    {
        var s = RunJson.Read<RunSettings>(content, File, errors);
        if (s is null) return;
        var m = s.PlayerMove;
        errors.Require(m.MoveSpeed > 0f, File, "playerMove.moveSpeed", "must be more than 0");
        errors.Require(m.FinishSpeed > 0f, File, "playerMove.finishSpeed", "must be more than 0");
        errors.Require(m.SwerveSmoothTime >= 0f, File, "playerMove.swerveSmoothTime", "must not be negative");
        errors.Require(m.RoadEdgeGapFactor is >= 0f and <= 1f, File, "playerMove.roadEdgeGapFactor", "must lie between 0 and 1");
        errors.Require(s.Camera.TargetRoadEdgeGapFactor is >= 0f and <= 1f, File, "camera.targetRoadEdgeGapFactor", "must lie between 0 and 1");
        errors.Require(s.Camera.FieldOfView is > 1f and < 179f, File, "camera.fieldOfView", "must lie between 1 and 179 degrees");
        errors.Require(s.Stroke.RoadStrokeSeconds > 0f && s.Stroke.WallStrokeSeconds > 0f, File, "stroke", "stroke lengths must be more than 0");
        errors.Require(s.Stroke.PressAt > 0f && s.Stroke.PressAt < s.Stroke.ThrowAt && s.Stroke.ThrowAt < 1f, File, "stroke", "needs 0 < pressAt < throwAt < 1");
        errors.Require(s.SwipeToPlay.HandMovementDuration > 0f, File, "swipeToPlay.handMovementDuration", "must be more than 0");
        errors.Require(s.GameData.MoneySaveLoadKey.Length > 0, File, "gameData.moneySaveLoadKey", "must not be empty");
        Settings = s;
    }
}

/// <summary>content/game/presses.json: the press templates by id.</summary>
public sealed class PressesFile
{
    public List<PressDefinition> Presses { get; set; } = new();
}

public sealed class PressDefinition
{
    public string Id { get; set; } = "";
    /// <summary>Number of cylinders (press heads), 1 to 3.</summary>
    public int Cylinders { get; set; } = 1;
    /// <summary>Radius of each cylinder, metres; also scales the fastest stamping speed.</summary>
    public float Radius { get; set; } = 0.4f;
    /// <summary>Distance between neighbouring cylinders across the road, metres.</summary>
    public float Spacing { get; set; } = 1f;
    public Color Frame { get; set; } = Color.FromHex("#FFB703");
    public Color Head { get; set; } = Color.FromHex("#8D99AE");
}

public sealed class PressesSection : IContentSection
{
    public string File => "game/presses.json";
    public int Order => 1;
    public IReadOnlyList<PressDefinition> Presses { get; private set; } = Array.Empty<PressDefinition>();

    public PressDefinition? Find(string id) => Presses.FirstOrDefault(p => p.Id == id);

    public void Load(GameContent content, ContentErrors errors)
    {
        var f = RunJson.Read<PressesFile>(content, File, errors);
        if (f is null) return;
        errors.Require(f.Presses.Count > 0, File, "presses", "needs at least one press");
        var seen = new HashSet<string>();
        for (int i = 0; i < f.Presses.Count; i++)
        {
            var p = f.Presses[i];
            string field = $"presses[{i}]";
            errors.Require(p.Id.Length > 0, File, field + ".id", "must not be empty");
            errors.Require(seen.Add(p.Id), File, field + ".id", $"\"{p.Id}\" is used twice");
            errors.Require(p.Cylinders is >= 1 and <= 3, File, field + ".cylinders", $"must be 1, 2 or 3, not {p.Cylinders}");
            errors.Require(p.Radius is > 0.05f and <= 1.5f, File, field + ".radius", $"must lie between 0.05 and 1.5 metres, not {p.Radius}");
            errors.Require(p.Cylinders == 1 || p.Spacing >= 2f * p.Radius, File, field + ".spacing", "must be at least twice the radius so the cylinders do not overlap");
        }
        Presses = f.Presses;
    }
}

/// <summary>content/levels/levels.json: the level files in play order.</summary>
public sealed class LevelListFile
{
    public List<string> Levels { get; set; } = new();
}

/// <summary>The levels: the ordered list and each level file, every element checked by the builder of its kind.</summary>
public sealed class LevelsSection : IContentSection
{
    public string File => "levels/levels.json";
    public int Order => 50;
    public IReadOnlyList<(string file, LevelFile level)> Levels { get; private set; } = Array.Empty<(string, LevelFile)>();

    public void Load(GameContent content, ContentErrors errors)
    {
        var list = RunJson.Read<LevelListFile>(content, File, errors);
        if (list is null) return;
        errors.Require(list.Levels.Count > 0, File, "levels", "needs at least one level file");
        var levels = new List<(string, LevelFile)>();
        for (int i = 0; i < list.Levels.Count; i++)
        {
            var file = "levels/" + list.Levels[i];
            using var doc = content.ReadJson(file, errors);
            if (doc is null) continue;
            LevelFile? level;
            try
            {
                level = doc.RootElement.Deserialize<LevelFile>(RunJson.Options);
            }
            catch (JsonException e)
            {
                errors.Add(file, string.IsNullOrEmpty(e.Path) ? "(file)" : e.Path.TrimStart('$', '.'), e.Message.Split(" Path:")[0]);
                continue;
            }
            if (level is null) continue;
            errors.Require(level.Length >= 20f, file, "length", $"must be at least 20 metres, not {level.Length}");
            errors.Require(level.HalfWidth is >= 1f and <= 10f, file, "halfWidth", $"must lie between 1 and 10 metres, not {level.HalfWidth}");
            for (int e = 0; e < level.Elements.Count; e++)
            {
                string field = $"elements[{e}]";
                var kind = LevelElements.KindOf(level.Elements[e], file, field, errors);
                if (kind is not null) LevelElements.Find(kind)!.Validate(level.Elements[e], file, field, errors);
            }
            levels.Add((file, level));
        }
        Levels = levels;
    }
}
