using Mintline.Engine;

namespace Velmora;

/// <summary>
/// What the consent screen reads and writes: the four consent flags, the screen's and the warning
/// banner's visibility with their callbacks, and the rule that decides when the screen is due. The ad
/// manager's consent panel provides them; <see cref="ConsentFlags.Current"/> holds the one in force.
/// </summary>
public interface IConsentFlags
{
    /// <summary>Whether consent rules apply to this user (held in memory only).</summary>
    bool Consent_Apply { get; set; }

    bool Consent_Asked { get; set; }

    /// <summary>Setting a new value stores it and asks for the screen if it has become due.</summary>
    bool Consent_Analytics { get; set; }

    /// <summary>Setting a new value stores it and asks for the screen if it has become due.</summary>
    bool Consent_Advertising { get; set; }

    bool isConsentScreenVisibile { get; }

    bool isConsentWarningVisibile { get; }

    event Action<bool> OnConsentScreenVisibilityChanged;

    event Action<bool> OnConsentWarningVisibilityChanged;

    /// <summary>The screen was shown (true) or hidden; a repeated value does nothing.</summary>
    void ConsentScreenVisibilityChanged(bool visible);

    /// <summary>The warning banner was shown (true) or hidden; a repeated value does nothing.</summary>
    void ConsentWarningVisibilityChanged(bool visible);

    /// <summary>Shows the screen at that page when it is due, or whatever the flags say with <paramref name="force"/>.</summary>
    void TryShowConsentScreen(bool force, int pageNumber);
}

/// <summary>The consent flags in force: the device-preference stand-in until the ad manager installs its own.</summary>
public static class ConsentFlags
{
    private static IConsentFlags? _current;

    public static IConsentFlags Current
    {
        get => _current ??= new PrefsConsentFlags();
        set => _current = value;
    }

    // The stand-in keeps the in-memory flag and the visibilities of one launch.
    [EngineReset]
    private static void ResetStatics() => _current = null;
}
