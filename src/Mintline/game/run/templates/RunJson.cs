/*
 * Holds the shared JSON rules for the run's content and the converters for types that have their
 * own notation. Read passes these options to the content reader, and the level loader uses the
 * same options directly, so a change here affects both. A converter rejects a malformed value by
 * throwing a JsonException that says what form is expected.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>JSON options of the run's content files: camelCase keys, unknown keys reported, colours as "#RRGGBB", vectors as [x, y, z].</summary>
public static class RunJson
{
    /// <summary>
    /// Case-insensitive matching lets a key such as halfWidth fill HalfWidth. The resolver asks the
    /// compiled context first and falls back to reflection for types it does not cover.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new ColorConverter(), new Vector3Converter() },
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RunJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Reads a whole content file into a record; problems are reported with the JSON path of the field.</summary>
    public static T? Read<T>(ContentSet content, string file, ContentErrors errors) where T : class
        => content.Reader.ReadRecord<T>(file, errors, Options);

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A token that isn't a string leaves the text null, and the error then names the token
            // type instead of quoting a value.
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
            // Reading stops on the closing bracket, which is where a converter has to leave the
            // reader. For [0, 7.5, -11] the count ends at 3.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before the store, so a fourth number raises the format error
                // instead of overrunning the array; too few numbers are caught after the loop.
                if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("must be an array of three numbers [x, y, z]");
                v[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("must be an array of three numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Writes the same three-number array that Read accepts, so a written vector can be read
        /// back.
        /// </summary>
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
