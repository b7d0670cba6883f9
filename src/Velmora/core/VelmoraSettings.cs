using Mintline.Engine;
using Velmora.Content;

namespace Velmora;

/// <summary>
/// The framework's settings asset, loaded once from the resource "Velmora/VelmoraSettings" (a JSON
/// content file). A missing or malformed file logs "VelmoraSettings:null" and yields none; the next
/// read tries again.
/// </summary>
public sealed class VelmoraSettings
{
    public const string ResourcePath = "Velmora/VelmoraSettings";

    private static VelmoraSettings? m_ins;

    public int ApplicationID;
    public int buildNumber = 1;
    public bool packageAutoUpdate = true;
    public bool enableAdjust = true;
    public bool enableAudienceNetwork = true;
    public string initNetwork = "";

    /// <summary>Resource path of the logo the consent screen shows.</summary>
    public string GameLogo = "";

    public float GDPRBannerPosY;
    public float GDPRBannerAnchorY = 0.8f;

    /// <summary>Seconds between pushes of queued analytics events.</summary>
    public float PushInterval = 3f;

    /// <summary>
    /// Where analytics events are sent (path "/event"): https anywhere, plain http only to this machine.
    /// Empty: no collector, events stay in the local log. The launch option --collector overrides it.
    /// </summary>
    public string CollectorUrl = CollectorAddress.Default;

    /// <summary>
    /// Root address of the revenue experiments' model server (paths "/ml_features" and "/ml_revenue"),
    /// under the collector's rule. Empty: none. The launch option --model-server overrides it.
    /// </summary>
    public string ModelServerUrl = ModelServerAddress.Default;

    public LogLevel LogLevel = LogLevel.WARNING;
    public List<ABTestElement> ABTestElements = new();
    public List<ExperimentElement> ExperimentElements = new();
    public bool initNotification = true;
    public string NotificationTitle = "We missed you!";
    public string NotificationMessage = "Isn't it the perfect time for a little more?";
    public PlatformConfig platform = new();
    public PlatformConfig platform_Android = new();
    public PlatformConfig platform_IOS = new();

    // Each engine run reads its own content folder.
    [EngineReset]
    private static void ResetStatics() => m_ins = null;

    public static VelmoraSettings? ins
    {
        get
        {
            if (m_ins is not null) return m_ins;
            try
            {
                m_ins = ContentReader.InUse is { } reader ? Read(reader) : Resources.Load<VelmoraSettings>(ResourcePath);
            }
            catch (Exception e) when (e is ResourceException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("VelmoraSettings:null", e);
                return null;
            }
            if (m_ins is null)
            {
                Log.Error("VelmoraSettings:null");
                return null;
            }
            m_ins.Init();
            return m_ins;
        }
    }

    // Read as the content check read it; a problem other than a missing file is thrown as the resource loader throws one.
    private static VelmoraSettings? Read(ContentReader reader)
    {
        var errors = new ContentErrors();
        var settings = reader.ReadRecord<VelmoraSettings>(ResourcePath + ".json", errors, FrameworkJson.Settings);
        if (errors.Problems is [var first, ..] && first.Reason != "missing")
            throw new ResourceException(Resources.FileFor(ResourcePath), $"{first.Field}: {first.Reason}");
        return settings;
    }

    /// <summary>Names the platform records and selects the Android one: the system runs on Android only.</summary>
    public void Init()
    {
        platform_Android ??= new PlatformConfig();
        platform_IOS ??= new PlatformConfig();
        platform_Android.PlatformKey = "Android";
        platform_IOS.PlatformKey = "IOS";
        platform = platform_Android;
    }

    /// <summary>Restores the values a new asset starts with.</summary>
    public void Reset()
    {
        initNetwork = "";
        PushInterval = 3f;
        CollectorUrl = CollectorAddress.Default;
        ModelServerUrl = ModelServerAddress.Default;
        LogLevel = LogLevel.WARNING;
        GDPRBannerPosY = 0f;
        GDPRBannerAnchorY = 0.8f;
    }
}
