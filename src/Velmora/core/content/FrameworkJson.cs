using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// JSON options of the framework's content records. Their readers are made when the framework is compiled, so a
/// native build reads them without generating code; any other type falls back to the run-time reader.
/// </summary>
public static class FrameworkJson
{
    /// <summary>Compiled readers first, then the run-time ones.</summary>
    public static IJsonTypeInfoResolver Resolver { get; } = JsonTypeInfoResolver.Combine(FrameworkJsonContext.Default, new DefaultJsonTypeInfoResolver());

    /// <summary>The engine's content options (fields included, enums by name) with the framework's records.</summary>
    public static readonly JsonSerializerOptions Settings = new(Resources.Json) { TypeInfoResolver = Resolver };
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VelmoraSettings))]
[JsonSerializable(typeof(AdStandInSettings))]
[JsonSerializable(typeof(AttributionStandInSettings))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class FrameworkJsonContext : JsonSerializerContext;
