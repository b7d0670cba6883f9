using Mintline.Engine;
using Velmora.Utilities;

namespace Velmora;

/// <summary>Opens one of the framework's screens at the first frame, for testers and screenshots (--show).</summary>
public static class ShowAtStart
{
    public const string Consent = "consent";
    public const string Rate = "rate";
    public const string ABTest = "abtest";
    public const string Debug = "debug";

    public static readonly IReadOnlyList<string> Screens = new[] { Consent, Rate, ABTest, Debug };

    /// <summary>The screen to open, or null. A launch setting: engine restarts keep it.</summary>
    public static string? Requested { get; set; }

    [EngineStartup(StartupMoment.FirstFrame)]
    internal static void Open()
    {
        switch (Requested)
        {
            case Consent: DataPermissionPanel.TryShowConsentScreen(true, 0); break;
            case Rate: RatePopup.Show(); break;
            case ABTest: Analytics.ShowABTestPanel(); break;
            case Debug: DebugPanel.Open(); break;
        }
    }
}
