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

    /// <summary>Spread of the bot's aim in world units; 0 aims exactly (the bot draws nothing then).</summary>
    public float AimNoise { get; init; }

    /// <summary>Seconds between what the bot sees and what it does; 0 acts at once.</summary>
    public float ReactionDelay { get; init; }

    /// <summary>Seed of the bot's own draws, apart from the game's random source so the game's stream stays the same.</summary>
    public int Seed { get; init; }
}
