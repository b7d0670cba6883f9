using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The consent flags the ad and analytics code read and set, the consent screen's visibility as they see it,
/// and the entry that shows the screen when consent is due. The screen itself plugs in through
/// <see cref="ScreenSeam"/>; without one nothing is shown.
/// </summary>
public partial class DataPermissionPanel
{
    public const string ConsentAskedKey = "ConsentAsked";
    public const string AnalyticConsentKey = "AnalyticConsent";
    public const string AdvertisingConsentKey = "AdvertisingConsent";

    private static bool m_Consent_Apply = true;

    public static Action<bool> OnConsentChanged_Analytics = static _ => { };
    public static Action<bool> OnConsentChanged_Advertising = static _ => { };
    public static Action<bool> OnConsentScreenVisibilityChanged = static _ => { };
    public static Action<bool> OnConsentWarningVisibilityChanged = static _ => { };

    /// <summary>The consent screen that <see cref="TryShowConsentScreen"/> opens; null shows nothing.</summary>
    public static IConsentScreen? ScreenSeam { get; set; }

    /// <summary>The screen is shown (the name is spelled so).</summary>
    public static bool isConsentScreenVisibile { get; private set; }

    /// <summary>The consent warning banner is shown.</summary>
    public static bool isConsentWarningVisibile { get; private set; }

    // The flags in memory and the callbacks belong to one engine run; the stored ones persist.
    [EngineReset]
    private static void ResetStatics()
    {
        m_Consent_Apply = true;
        OnConsentChanged_Analytics = static _ => { };
        OnConsentChanged_Advertising = static _ => { };
        OnConsentScreenVisibilityChanged = static _ => { };
        OnConsentWarningVisibilityChanged = static _ => { };
        ScreenSeam = null;
        isConsentScreenVisibile = false;
        isConsentWarningVisibile = false;
    }

    /// <summary>Whether consent rules apply to this user; held in memory only.</summary>
    public static bool Consent_Apply
    {
        get => m_Consent_Apply;
        set
        {
            m_Consent_Apply = value;
            Log.Info($"Consent_Apply:{value}");
        }
    }

    /// <summary>True whenever consent rules do not apply; else whether the player has been asked.</summary>
    public static bool Consent_Asked
    {
        get => !Consent_Apply || DevicePrefs.GetInt(ConsentAskedKey, 0) == 1;
        set
        {
            DevicePrefs.SetInt(ConsentAskedKey, value ? 1 : 0);
            Log.Info($"Consent_Asked:{value}");
        }
    }

    /// <summary>True whenever consent rules do not apply; else the stored choice (granted until refused).</summary>
    public static bool Consent_Analytics
    {
        get => !Consent_Apply || DevicePrefs.GetInt(AnalyticConsentKey, 1) == 1;
        set => SetConsent(value, Consent_Analytics, AnalyticConsentKey, "Consent_Analytics", OnConsentChanged_Analytics);
    }

    /// <summary>True whenever consent rules do not apply; else the stored choice (granted until refused).</summary>
    public static bool Consent_Advertising
    {
        get => !Consent_Apply || DevicePrefs.GetInt(AdvertisingConsentKey, 1) == 1;
        set => SetConsent(value, Consent_Advertising, AdvertisingConsentKey, "Consent_Advertising", OnConsentChanged_Advertising);
    }

    private static void SetConsent(bool value, bool current, string key, string name, Action<bool> changed)
    {
        if (value == current) return;
        Log.Info($"{name}:{value}");
        DevicePrefs.SetInt(key, value ? 1 : 0);
        changed(value);
        // A consent taken back asks again.
        TryShowConsentScreen(false, 0);
    }

    /// <summary>
    /// Shows the consent screen at a page when it is due (consent rules apply and something is not yet asked
    /// or granted), or always with <paramref name="force"/>.
    /// </summary>
    public static void TryShowConsentScreen(bool force, int pageNumber)
    {
        if (!force)
        {
            if (!Consent_Apply) return;
            if (Consent_Asked && Consent_Analytics && Consent_Advertising) return;
        }
        if (ScreenSeam is null)
        {
            Log.Debug("DataPermissionPanel:no consent screen to show");
            return;
        }
        ScreenSeam.Display(pageNumber);
    }

    /// <summary>The screen reports being shown or hidden; a change is raised, and a hide logs the advertising consent.</summary>
    public static void ConsentScreenVisibilityChanged(bool visible)
    {
        if (visible == isConsentScreenVisibile) return;
        isConsentScreenVisibile = visible;
        if (!visible) Analytics.LogEvent("admanager_setuserconsent", new Dictionary<string, object?> { ["granted"] = Consent_Advertising });
        OnConsentScreenVisibilityChanged(visible);
    }

    /// <summary>The warning banner reports being shown or hidden; a change is raised.</summary>
    public static void ConsentWarningVisibilityChanged(bool visible)
    {
        if (visible == isConsentWarningVisibile) return;
        isConsentWarningVisibile = visible;
        OnConsentWarningVisibilityChanged(visible);
    }
}
