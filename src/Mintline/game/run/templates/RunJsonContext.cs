using System.Text.Json.Serialization;

namespace Mintline.Game;

/// <summary>Readers of the run's content records made when the game is compiled, so a native build reads them without generating code.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RunSettings))]
[JsonSerializable(typeof(PressesFile))]
[JsonSerializable(typeof(LevelListFile))]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class RunJsonContext : JsonSerializerContext;
