namespace Mintline.Game;

/// <summary>What a run of the bot (or a recorded run of a player) is asked to do.</summary>
public sealed record AutoplayOptions
{
    /// <summary>The bot plays (otherwise only the recorder watches).</summary>
    public bool Play { get; init; } = true;

    /// <summary>Levels to finish before the run stops; 0 plays on.</summary>
    public int Levels { get; init; }

    /// <summary>Where to write one CSV row per finished level, if anywhere.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Where each level's line goes as it ends (the console in a headless run).</summary>
    public Action<string>? Print { get; init; }
}
