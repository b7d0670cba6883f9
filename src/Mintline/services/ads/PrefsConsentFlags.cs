/*
 * Answers whether consent was asked for and given, combining stored preferences with the in-memory
 * _apply switch. A changed consent is stored first, then announced, then checked against the rule
 * in TryShowConsentScreen. The screen and the warning report back through the two visibility
 * methods, which keep the current state and tell listeners only of real changes.
 */
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The consent flags kept in the device preferences under the ad manager's keys, with its rules: while
/// consent rules do not apply every consent counts as given and asked; a consent that changes stores
/// itself, tells its listeners and shows the screen again if it is now due.
/// </summary>
public sealed class PrefsConsentFlags : IConsentFlags
{
    public const string AskedKey = "ConsentAsked";
    public const string AnalyticsKey = "AnalyticConsent";
    public const string AdvertisingKey = "AdvertisingConsent";

    /// <summary>
    /// Held in memory only and true at first, so the stored answers count until Consent_Apply is
    /// set to false.
    /// </summary>
    private bool _apply = true;

    /// <summary>
    /// The empty handlers let the events be raised without a null check.
    /// </summary>
    public event Action<bool> OnConsentChanged_Analytics = static _ => { };
    public event Action<bool> OnConsentChanged_Advertising = static _ => { };
    public event Action<bool> OnConsentScreenVisibilityChanged = static _ => { };
    public event Action<bool> OnConsentWarningVisibilityChanged = static _ => { };

    public bool isConsentScreenVisibile { get; private set; }

    public bool isConsentWarningVisibile { get; private set; }

    public bool Consent_Apply
    {
        get => _apply;
        set
        {
            Log.Info($"Consent_Apply:{value}");
            _apply = value;
        }
    }

    public bool Consent_Asked
    {
        get => !_apply || DevicePrefs.GetInt(AskedKey, 0) == 1;
        set
        {
            DevicePrefs.SetInt(AskedKey, value ? 1 : 0);
            Log.Info($"Consent_Asked:{value}");
        }
    }

    public bool Consent_Analytics
    {
        // An unset preference reads as 1, so consent counts as given before any answer, while
        // Consent_Asked starts as false.
        get => !_apply || DevicePrefs.GetInt(AnalyticsKey, 1) == 1;
        set
        {
            // Compared with the effective value: setting true on a fresh device stores nothing and
            // tells nobody.
            if (value == Consent_Analytics) return;
            Log.Info($"Consent_Analytics:{value}");
            DevicePrefs.SetInt(AnalyticsKey, value ? 1 : 0);
            OnConsentChanged_Analytics(value);
            TryShowConsentScreen(false, 0);
        }
    }

    public bool Consent_Advertising
    {
        get => !_apply || DevicePrefs.GetInt(AdvertisingKey, 1) == 1;
        set
        {
            if (value == Consent_Advertising) return;
            Log.Info($"Consent_Advertising:{value}");
            DevicePrefs.SetInt(AdvertisingKey, value ? 1 : 0);
            OnConsentChanged_Advertising(value);
            TryShowConsentScreen(false, 0);
        }
    }

    public void TryShowConsentScreen(bool force, int pageNumber)
    {
        if (!force)
        {
            if (!_apply) return;
            // A refusal keeps the screen due even after it was asked: with asked 1, analytics 1
            // and advertising 0, an unforced call still displays it.
            if (Consent_Asked && Consent_Analytics && Consent_Advertising) return;
        }
        DataPermissionScreen.DisplayConsentScreen(pageNumber);
    }

    public void ConsentScreenVisibilityChanged(bool visible)
    {
        if (visible == isConsentScreenVisibile) return;
        // Updated before the event, so a listener that reads the property sees the new state.
        isConsentScreenVisibile = visible;
        if (!visible)
            Analytics.LogEvent("admanager_setuserconsent", new Dictionary<string, object?> { ["granted"] = Consent_Advertising });
        OnConsentScreenVisibilityChanged(visible);
    }

    public void ConsentWarningVisibilityChanged(bool visible)
    {
        if (visible == isConsentWarningVisibile) return;
        isConsentWarningVisibile = visible;
        OnConsentWarningVisibilityChanged(visible);
    }
}
