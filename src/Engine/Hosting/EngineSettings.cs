using System.Reflection;

namespace Mintline.Engine;

/// <summary>How the engine is started.</summary>
public sealed class EngineSettings
{
    /// <summary>The application's name: the folder name of its desktop data, and <see cref="Application.ProductName"/>.</summary>
    public string ProductName { get; init; } = "Game";

    public string Identifier { get; init; } = "com.example.game";

    /// <summary>No window, manual clock: as fast as the CPU allows.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Whether particle effects move on in a run without a window. Only a window draws them, so a headless run that
    /// inspects no emitter may leave them still (the game's own headless play does); tests of effects keep them on.
    /// </summary>
    public bool ParticlesWithoutWindow { get; init; } = true;

    /// <summary>Use the manual clock (tests and headless runs, and windowed screenshots).</summary>
    public bool ManualClock { get; init; }

    /// <summary>Folder for saves, preferences, logs and caches; else the folder <see cref="DataDirVariable"/> names, else the desktop default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The environment variable that may name the data folder when <see cref="DataDir"/> is not given.</summary>
    public string DataDirVariable { get; init; } = "GAME_DATA_DIR";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public int Seed { get; init; } = 12345;

    /// <summary>The scene loaded between the before- and after-scene-load moments, if any.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Assemblies whose <see cref="EngineStartupAttribute"/> hooks run.</summary>
    public IReadOnlyList<Assembly> StartupAssemblies { get; init; } = Array.Empty<Assembly>();

    public bool LogToConsole { get; init; } = true;
    public LogSeverity ConsoleLevel { get; init; } = LogSeverity.Info;
    public bool LogToFile { get; init; } = true;

    /// <summary>The log file's name in the data folder's logs folder.</summary>
    public string LogFileName { get; init; } = "game.log";

    /// <summary>Extra sinks (tests pass a capturing sink).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}
