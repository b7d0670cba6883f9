namespace Velmora.Platform;

/// <summary>The publisher's analytics service: custom, ad and level events, its settings view, and two start-up notifications.</summary>
public interface IPublisherAnalytics
{
    /// <summary>Raised once the service has started.</summary>
    event Action? Initialized;

    /// <summary>Raised once the service's remote configuration has arrived.</summary>
    event Action? RemoteConfigLoaded;

    bool IsInitialized { get; }

    /// <summary>A custom event; callable from any thread.</summary>
    void CustomEvent(string name, int levelNumber, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>An ad event; callable from any thread.</summary>
    void AdEvent(string name, string adUnit, string text);

    void LevelStarted(int levelId, IReadOnlyDictionary<string, string> parameters);
    void LevelCompleted(int levelId, IReadOnlyDictionary<string, string> parameters);
    void LevelFailed(int levelId, IReadOnlyDictionary<string, string> parameters);

    void ShowSettings();
}
