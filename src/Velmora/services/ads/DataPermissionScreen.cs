/*
 * Carries a consent request from DataPermissionPanel through to a stored answer. The panel's seam
 * calls DisplayConsentScreen, which builds the screen from its template on first use, activates it
 * and picks the page; the activation runs OnEnable, which mutes the sound and reports the screen
 * visible. Buttons then move between pages or close through HidePanel, while a toggle writes its
 * flag the moment it changes. Closing marks the player as asked, sets the warning banner by the
 * flags and deactivates the object, and OnDisable brings the volume back.
 */
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The data-permission screen ("Velmora/DataCanvas"): four pages on which the player gives or refuses
/// consent to analytics and to advertising, and a warning banner that stays after a closing with a
/// consent refused. The game's sound is muted while it is shown. The flags it reads and writes, when
/// it is due, and its visibility as the ads see it belong to <see cref="DataPermissionPanel"/>, which
/// reaches the screen through its seam; the screen is created once and lives for the rest of the run.
/// </summary>
public sealed class DataPermissionScreen : Behaviour
{
    public const string TemplatePath = "Velmora/DataCanvas";
    public const string GameNameTag = "{GameName}";
    public const string LinkSuffix = " Privacy Policy";
    public const float LinkFontSize = 40f;
    /// <summary>
    /// RGB 8, 69, 120 out of 255 (8 / 255 = 0.03137255), fully opaque.
    /// </summary>
    public static readonly Color LinkColor = new(0.03137255f, 0.2705882f, 0.4705883f, 1f);

    // The ad layer and the log readers know the screen by its consent panel's name.
    private const string LogName = "DataPermissionPanel";

    /// <summary>
    /// Set by CheckInstance before the clone is activated; null until then, after a failed template
    /// load and after an engine reset.
    /// </summary>
    public static DataPermissionScreen? ins;
    private static bool isPanelActive;
    private static float oldVolume = 1f;

    [Authored] public Button? page1AcceptButton;
    [Authored] public Button? page2AcceptButton;
    [Authored] public Button? page3AcceptButton;
    [Authored] public Button? letMeFixMySettingsButton;
    [Authored] public Button? manageDataSettingsButton;
    [Authored] public Button? page2NextButton;
    [Authored] public Button? page3BackButton;
    [Authored] public Button? iUnderstandButton;
    [Authored] public ToggleButton? analyticsToggleButton;
    [Authored] public ToggleButton? advertisingToggleButton;
    [Authored] public Text[] textsWithGameName = Array.Empty<Text>();
    /// <summary>
    /// Indexed by page number from 0. The handlers go to 1, 2 and 3, so with fewer than four
    /// entries SetPage throws.
    /// </summary>
    [Authored] public SceneObject[] pages = Array.Empty<SceneObject>();
    [Authored] public SceneObject? warningPanel;
    [Authored] public Button? warningButton;
    [Authored] public Image? gameLogo;
    [Authored] public ScrollRect? advertisingScrollRect;
    [Authored] public ScrollRect? analyticsScrollRect;
    [Authored] public Transform? networkLinkParent;

    public static bool IsPanelActive => isPanelActive;

    /// <summary>The page shown now, or -1 while hidden.</summary>
    public int CurrentPage => SceneObject.ActiveSelf ? Array.FindIndex(pages, p => p != null && p.ActiveSelf) : -1;

    /// <summary>
    /// Clearing the instance lets CheckInstance build a new screen in the next run.
    /// </summary>
    [EngineReset]
    private static void ResetStatics()
    {
        ins = null;
        isPanelActive = false;
        oldVolume = 1f;
    }

    // The consent flags' owner forgets its seam on every reset; each launch plugs the screen in again.
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register() => DataPermissionPanel.ScreenSeam = Seam.Instance;

    /// <summary>
    /// Adapts the interface to the static entry point, so the panel can hold a screen before the
    /// screen object exists.
    /// </summary>
    private sealed class Seam : IConsentScreen
    {
        public static readonly Seam Instance = new();

        public void Display(int pageNumber) => DisplayConsentScreen(pageNumber);
    }

    // ---------------------------------------------------------------- creation and display

    public static void DisplayConsentScreen(int pageNumber)
    {
        // Must precede CheckInstance: while consent rules do not apply the flags all answer true,
        // so Awake would switch both toggles on and find nothing refused.
        DataPermissionPanel.Consent_Apply = true;
        CheckInstance();
        // A changed toggle comes back here through SetConsent and TryShowConsentScreen while the
        // screen is open; the active check keeps that call from jumping to page 0. A null instance
        // means creation failed.
        if (ins == null || ins.SceneObject.ActiveSelf) return;
        Analytics.LogEvent("admanager_consentscreendispatched", null);
        ins.SceneObject.SetActive(true);
        // The activation has just chosen page 0 in OnEnable, so the requested page has to be set
        // after it.
        ins.SetPage(pageNumber);
    }

    /// <summary>
    /// Creates the screen without opening it, though Awake may already raise the warning banner
    /// from a stored refusal. After a failed load the instance stays null, so the next call tries
    /// again.
    /// </summary>
    public static void CheckInstance()
    {
        if (ins != null) return;
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"{LogName}:no interface resource " + TemplatePath);
            return;
        }
        var clone = Instantiate(template);
        DontDestroyOnLoad(clone);
        // The clone is not activated yet, hence the search through inactive objects. Setting the
        // instance first keeps a call made during activation from building a second screen.
        ins = clone.GetComponentInChildren<DataPermissionScreen>(includeInactive: true);
        // Activating the clone creates the panel, which hides itself.
        clone.SetActive(true);
    }

    protected override void Awake()
    {
        SceneObject.SetActive(false);
        if (gameLogo != null) ShowLogo(gameLogo);
        SetWarningActive(false);
        PlaceBanner();
        // The tag is gone from the text afterwards, so the product name is fixed from here on.
        foreach (var text in textsWithGameName)
            if (text != null) text.Content = text.Content.Replace(GameNameTag, Application.ProductName);
        SetupNetworks();
        CheckConsent();
        BindEvents();
        // The handlers are already bound, but a change raised here carries the flag's present
        // value, which SetConsent drops as no change.
        analyticsToggleButton?.SetState(DataPermissionPanel.Consent_Analytics);
        advertisingToggleButton?.SetState(DataPermissionPanel.Consent_Advertising);
    }

    /// <summary>
    /// Tries the configured path as a resource, then its last segment as a sprite name, then the
    /// placeholder. "Art/Logos/Main" is looked up as "Main"; a path without a slash is used whole,
    /// since LastIndexOf gives -1 and the slice starts at 0. An empty path goes straight to the
    /// placeholder.
    /// </summary>
    private static void ShowLogo(Image logo)
    {
        var path = VelmoraSettings.ins?.GameLogo ?? "";
        Sprite? sprite = null;
        if (path.Length > 0)
        {
            try { sprite = Resources.Load<Sprite>(path); }
            catch (ResourceException e) { Log.Warning($"{LogName}:GameLogo {path}: {e.Reason}"); }
            sprite ??= Sprites.Get(path[(path.LastIndexOf('/') + 1)..]);
        }
        logo.Sprite = sprite ?? ScreenKit.PlaceholderLogo();
    }

    /// <summary>
    /// Moves the warning panel's first child vertically to the configured place and keeps its X
    /// values. Without settings, or without such a child, the authored placement stands.
    /// </summary>
    private void PlaceBanner()
    {
        if (warningPanel is null || warningPanel.Transform.Children.Count == 0) return;
        var banner = warningPanel.Transform.Children[0].SceneObject.GetComponent<RectTransform>();
        var settings = VelmoraSettings.ins;
        if (banner is null || settings is null) return;
        banner.AnchorMin = banner.AnchorMin with { Y = settings.GDPRBannerAnchorY };
        banner.AnchorMax = banner.AnchorMax with { Y = settings.GDPRBannerAnchorY };
        banner.AnchoredPosition = banner.AnchoredPosition with { Y = settings.GDPRBannerPosY };
    }

    /// <summary>
    /// Adds one clickable row per partner, 40 * 1.6 = 64 units high. Rich text is off so that
    /// markup characters in a partner's name show as written. Earlier rows are not cleared, so a
    /// second call would list the partners twice.
    /// </summary>
    public void SetupNetworks()
    {
        if (networkLinkParent is null) return;
        foreach (var partner in PartnerList.Load())
        {
            var link = new SceneObject(partner.Name, networkLinkParent);
            link.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(0f, LinkFontSize * 1.6f);
            var text = link.AddComponent<Text>();
            text.Content = partner.Name + LinkSuffix;
            text.FontSize = LinkFontSize;
            text.Color = LinkColor;
            text.Alignment = TextAlignment.Left;
            text.Rich = false;
            text.RaycastTarget = true;
            link.AddComponent<OpenHyperlinks>().url = partner.Link;
            link.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>
    /// Runs for DisplayConsentScreen and ReopenPanel alike; page 0 is a default that both replace
    /// right after activating.
    /// </summary>
    protected override void OnEnable()
    {
        Log.Debug("consent_screen_opened");
        isPanelActive = true;
        SetWarningActive(false);
        DataPermissionPanel.ConsentWarningVisibilityChanged(false);
        SetPage(0);
        Analytics.LogEvent("consent_screen_opened", null);
        // Saved before muting; the other way round OnDisable would restore silence.
        oldVolume = Audio.MasterVolume;
        Audio.MasterVolume = 0f;
        DataPermissionPanel.ConsentScreenVisibilityChanged(true);
    }

    /// <summary>
    /// Overwrites any volume set while the screen was open. The visibility report makes the panel
    /// log the advertising consent, so the flags must be final by now.
    /// </summary>
    protected override void OnDisable()
    {
        Audio.MasterVolume = oldVolume;
        isPanelActive = false;
        DataPermissionPanel.ConsentScreenVisibilityChanged(false);
    }

    // ---------------------------------------------------------------- pages, banner, consent

    public void SetPage(int pageNumber)
    {
        Log.Info($"{LogName}:SetPage:{pageNumber}");
        // Checked before any page is touched, so a bad number leaves the current page up: with
        // four pages 0 to 3 pass and 4 throws.
        if (pageNumber < 0 || pageNumber >= pages.Length)
            throw new ArgumentOutOfRangeException(nameof(pageNumber), pageNumber, $"{LogName}: there are {pages.Length} pages");
        foreach (var page in pages) page.SetActive(false);
        pages[pageNumber].SetActive(true);
        if (advertisingScrollRect != null) advertisingScrollRect.VerticalNormalizedPosition = 1f;
        if (analyticsScrollRect != null) analyticsScrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// Keeps the banner object and the panel's visibility flag in step. The panel ignores a
    /// repeated value, so calling this twice raises one change at most.
    /// </summary>
    public void SetWarningActive(bool isActive)
    {
        warningPanel?.SetActive(isActive);
        DataPermissionPanel.ConsentWarningVisibilityChanged(isActive);
    }

    /// <summary>
    /// The order matters: unless asked is stored first, CheckConsent stops at its first branch and
    /// a refusal raises no banner.
    /// </summary>
    public void HidePanel()
    {
        DataPermissionPanel.Consent_Asked = true;
        Analytics.LogEvent("consent_screen_closed", null);
        CheckConsent();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Sets the banner from the flags: unchanged while the player has not been asked, hidden when
    /// both consents are given, shown when either is refused.
    /// </summary>
    public void CheckConsent()
    {
        if (!DataPermissionPanel.Consent_Asked)
        {
            Log.Debug("Consent not complete yet");
        }
        else if (DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Advertising)
        {
            Log.Debug("Consent granted");
            SetWarningActive(false);
        }
        else
        {
            Log.Debug("Consent not granted");
            SetWarningActive(true);
        }
    }

    // ---------------------------------------------------------------- buttons

    // The buttons and their handlers, in the order they are wired.
    private (Button? button, Action handler)[] ButtonHandlers() => new (Button?, Action)[]
    {
        (page1AcceptButton, Page1AcceptAndContinue),
        (page2AcceptButton, Page2AcceptAndContinue),
        (manageDataSettingsButton, OpenExplanationPage),
        (page2NextButton, Page2Next),
        (page3BackButton, Page3Back),
        (page3AcceptButton, Page3AcceptOrAskAgain),
        (letMeFixMySettingsButton, LetMeFix),
        (iUnderstandButton, UnderstandAndContinue),
        (warningButton, ReopenPanel),
    };

    /// <summary>
    /// Call once per unbinding; a second call would attach the toggle handlers twice.
    /// </summary>
    public void BindEvents()
    {
        foreach (var (button, handler) in ButtonHandlers()) button?.OnClick.AddListener(handler);
        if (analyticsToggleButton != null) analyticsToggleButton.onChange += OnToggleAnalytic;
        if (advertisingToggleButton != null) advertisingToggleButton.onChange += OnToggleAdvertising;
    }

    public void UnbindEvents()
    {
        foreach (var (button, handler) in ButtonHandlers()) button?.OnClick.RemoveListener(handler);
        // Removing the last handler from a delegate yields null, so an empty handler takes its
        // place and onChange stays callable.
        if (analyticsToggleButton != null) analyticsToggleButton.onChange = (analyticsToggleButton.onChange - OnToggleAnalytic) ?? (static _ => { });
        if (advertisingToggleButton != null) advertisingToggleButton.onChange = (advertisingToggleButton.onChange - OnToggleAdvertising) ?? (static _ => { });
    }

    public void Page1AcceptAndContinue() => AcceptAll("page1_accept_button_clicked");

    public void Page2AcceptAndContinue() => AcceptAll("page2_accept_button_clicked");

    /// <summary>
    /// The toggles go first because Close reports their state. This class writes the consents
    /// through the toggles' change handlers, so a missing toggle leaves its flag alone and is
    /// reported as false.
    /// </summary>
    private void AcceptAll(string eventName)
    {
        advertisingToggleButton?.SetState(true);
        analyticsToggleButton?.SetState(true);
        Close(eventName);
    }

    /// <summary>
    /// Closes when both flags are granted; otherwise goes to index 3, the fourth page. From there
    /// UnderstandAndContinue closes without this check, and LetMeFix returns to index 2.
    /// </summary>
    public void Page3AcceptOrAskAgain()
    {
        if (DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Advertising)
        {
            Page3AcceptAndContinue();
            return;
        }
        Analytics.LogEvent("page3_accept_without_consent", null);
        SetPage(3);
    }

    public void Page3AcceptAndContinue() => Close("page3_accept_button_clicked");

    public void UnderstandAndContinue() => Close("i_understand_button_clicked");

    // The four closing buttons report the toggles as they stand.
    private void Close(string eventName)
    {
        Analytics.LogEvent(eventName, new Dictionary<string, object?>
        {
            ["advertising_consent"] = advertisingToggleButton?.isOn ?? false,
            ["analytics_consent"] = analyticsToggleButton?.isOn ?? false,
        });
        HidePanel();
    }

    /// <summary>
    /// Event names count pages from one and indexes from zero: page2_next leads to index 2, the
    /// third page.
    /// </summary>
    public void OpenExplanationPage() => Navigate("manage_data_settings_clicked", 1);

    public void Page2Next() => Navigate("page2_next_button_clicked", 2);

    public void Page3Back() => Navigate("page3_back_button_clicked", 1);

    public void LetMeFix() => Navigate("let_me_fix_button_clicked", 2);

    private void Navigate(string eventName, int page)
    {
        Analytics.LogEvent(eventName, null);
        SetPage(page);
    }

    /// <summary>
    /// Activates the object directly, so Consent_Apply is left as it is. SetPage comes last because
    /// OnEnable selects page 0 during the activation.
    /// </summary>
    public void ReopenPanel()
    {
        Analytics.LogEvent("consent_warning_clicked", null);
        SetWarningActive(false);
        SceneObject.SetActive(true);
        SetPage(2);
    }

    /// <summary>
    /// The setter stores a changed value and notifies listeners at once, so a choice stands before
    /// the screen is closed.
    /// </summary>
    public void OnToggleAnalytic(bool isOn) => DataPermissionPanel.Consent_Analytics = isOn;

    public void OnToggleAdvertising(bool isOn) => DataPermissionPanel.Consent_Advertising = isOn;
}
