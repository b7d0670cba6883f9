/*
 * Assembles the consent screen's object tree in code and hands its pages, buttons, scroll views
 * and switches to the fields of DataPermissionScreen. Register only gives the resource system a
 * factory; the tree is built when the template is first asked for, then reused until an engine
 * reset drops it. Build goes from the canvas to the card, its four pages and the banner, and
 * gathers the texts that name the game last. The private helpers below it hold the sizes and
 * anchors the pages share.
 */
using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Builds the consent screen's template "Velmora/DataCanvas": the panel (a card over a shaded backdrop
/// holding the four pages) and, beside it, the warning banner that stays while a consent is refused.
/// The texts name the game through "{GameName}".
/// </summary>
public static class DataCanvasTemplate
{
    public const int SortingOrder = 1000;

    public const string WelcomeText =
        "{GameName} is free to play thanks to the ads in it. With your consent, we and our advertising partners use data " +
        "about your device, such as its advertising identifier, to show you ads that suit you, and we learn from how the game " +
        "is played to make it better.\n\nYou can change your choice at any time.";

    /// <summary>
    /// Build makes one paragraph of each entry and styles those that start with "&lt;b&gt;" as
    /// headings, so an ordinary paragraph must not begin with that tag.
    /// </summary>
    public static readonly string[] ExplanationParagraphs =
    {
        "<b>Analytics</b>",
        "We record how the game is played: the levels you start and finish, how long you play, the screens you open and the " +
        "kind of device you play on (model, system, language). It shows us where {GameName} is too hard or too easy. The records " +
        "carry a random number of this installation, never your name.",
        "<b>Personalised ads</b>",
        "Our advertising partners use your device's advertising identifier and what you do in the game to choose ads that suit " +
        "you, to limit how often you see the same ad and to measure whether ads work. Without this consent you still see ads, " +
        "but they are chosen without your data.",
        "<b>Your choice</b>",
        "You decide for each purpose on the next page. The partners and their privacy policies are listed there too.",
    };

    public const string RefusedText =
        "Without your consent {GameName} still shows ads, but they suit you less, and we cannot learn from how the game is " +
        "played to make it better.\n\nYou can change your mind at any time from the banner on the game screen.";

    public const string BannerText = "Some data consent is refused. Tap here to review your choices.";

    private static SceneObject? _template;

    [EngineReset]
    private static void ResetStatics() => _template = null;

    /// <summary>
    /// Later requests get the same object, so a change made to the template itself would show in
    /// all of them.
    /// </summary>
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register() => Resources.Register(DataPermissionScreen.TemplatePath, () => _template != null ? _template : _template = Build());

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Used as anchor and pivot alike: with Top, a negative y counts down from the page's upper
    /// edge to the element's upper edge; with Bottom, a positive y counts up to its lower edge.
    /// </summary>
    private static readonly Vector2 Top = V(0.5f, 1f), Bottom = V(0.5f, 0f);

    /// <summary>
    /// Makes a new tree at each call and returns its root; keeping a single one is the work of the
    /// factory in Register.
    /// </summary>
    public static SceneObject Build()
    {
        var canvas = ScreenKit.TemplateCanvas("DataCanvas", SortingOrder);

        var panelObject = Ui.Element(canvas.Transform, "Panel");
        panelObject.GetComponent<RectTransform>()!.Stretch();
        ScreenKit.Shade(panelObject.Transform);
        var card = Ui.Image(panelObject.Transform, "Card", ScreenKit.Panel(V(960, 1580), 48), ScreenKit.Paper);
        // On a canvas of 1080 by 1920 these margins leave 960 by 1580, the size the card's sprite
        // is made for.
        card.EnsureRectTransform().Stretch(60, 170, 60, 170);
        var screen = panelObject.AddComponent<DataPermissionScreen>();

        var pages = new SceneObject[4];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = Ui.Element(card.Transform, $"Page{i}");
            pages[i].GetComponent<RectTransform>()!.Stretch();
            // The pages all fill the same card and would cover one another, so none starts active.
            pages[i].SetActive(false);
        }
        screen.pages = pages;

        // Page 0: welcome, accept everything or look closer.
        var p0 = pages[0].Transform;
        // Starts without a sprite. Keeping the aspect means that one set later through gameLogo is
        // not distorted by the square box.
        var logo = Ui.Image(p0, "GameLogo", null, Color.White);
        logo.RaycastTarget = false;
        logo.PreserveAspect = true;
        logo.EnsureRectTransform().Place(Top, V(280, 280), V(0, -90), Top);
        screen.gameLogo = logo;
        // Positions are fixed by hand, not computed from the text. Below the top edge the logo
        // takes 90 to 370, the title 400 to 510 and the body 540 to 1160, so a taller element
        // means moving those under it.
        Title(p0, "Welcome to {GameName}!", -400);
        Body(p0, "Body", WelcomeText, -540, 620);
        // The screen's button names count pages from one, so page1AcceptButton belongs to
        // pages[0].
        screen.page1AcceptButton = Primary(p0, "Page1AcceptButton", "ACCEPT & CONTINUE", 200);
        screen.manageDataSettingsButton = ScreenKit.TextButton(p0, "ManageDataSettingsButton", "Manage data settings", DataPermissionScreen.LinkColor, V(700, 110), V(0, 70), Bottom, 44);
        // The button is placed by its anchor, so the pivot is set afterwards; with it, the 70 is
        // the distance to the button's lower edge.
        screen.manageDataSettingsButton.RectTransform!.Pivot = Bottom;

        // Page 1: what is collected and why.
        var p1 = pages[1].Transform;
        Title(p1, "How we use your data", -60);
        // The margins keep the list clear of its neighbours: the title ends 170 below the top and
        // the list starts at 200; the upper button ends 375 above the bottom and the list stops at
        // 420.
        var (explanation, explanationContent) = ScreenKit.ScrollView(p1, "Explanation", 60, 420, 60, 200, 14);
        for (int i = 0; i < ExplanationParagraphs.Length; i++)
        {
            bool heading = ExplanationParagraphs[i].StartsWith("<b>", StringComparison.Ordinal);
            ScreenKit.Paragraph(explanationContent.Transform, $"Paragraph{i}", ExplanationParagraphs[i], heading ? 46 : ScreenKit.BodySize, heading ? ScreenKit.Ink : ScreenKit.Muted);
        }
        screen.analyticsScrollRect = explanation;
        screen.page2AcceptButton = Primary(p1, "Page2AcceptButton", "ACCEPT ALL", 230);
        screen.page2NextButton = Secondary(p1, "Page2NextButton", "CHOOSE FOR MYSELF", 60);

        // Page 2: one switch per purpose, the partners' privacy links, back or accept the choice.
        var p2 = pages[2].Transform;
        Title(p2, "Your choices", -60);
        // The switch area reaches from 200 to 400 and the text beside it down to 405, which leaves
        // room for the rule at 430 and the next choice at 460.
        screen.analyticsToggleButton = Choice(p2, "Analytics", "<b>Analytics</b>", "Help us improve {GameName} from how it is played.", -200);
        Rule(p2, -430);
        screen.advertisingToggleButton = Choice(p2, "Advertising", "<b>Personalised ads</b>", "Ads chosen for you by our partners, from your device's advertising identifier.", -460);
        Rule(p2, -690);
        var partners = ScreenKit.Label(p2, "PartnersCaption", "<b>Our advertising partners</b>", 42, ScreenKit.Ink, TextAlignment.Left);
        partners.EnsureRectTransform().Place(V(0f, 1f), V(840, 70), V(60, -720), V(0f, 1f));
        var (links, linkContent) = ScreenKit.ScrollView(p2, "PartnerLinks", 60, 250, 60, 800, 4);
        screen.advertisingScrollRect = links;
        // The list is left empty here; the screen receives its content as the parent for the
        // links.
        screen.networkLinkParent = linkContent.Transform;
        // With pivots in the matching corners, both offsets count from the card's sides: on a card
        // 960 wide the buttons take 60 to 460 and 500 to 900.
        screen.page3BackButton = ScreenKit.Button(p2, "Page3BackButton", "BACK", ScreenKit.Quiet, V(400, 140), V(60, 70), V(0f, 0f), 52);
        screen.page3BackButton.RectTransform!.Pivot = V(0f, 0f);
        screen.page3AcceptButton = ScreenKit.Button(p2, "Page3AcceptButton", "ACCEPT", ScreenKit.Accent, V(400, 140), V(-60, 70), V(1f, 0f), 52);
        screen.page3AcceptButton.RectTransform!.Pivot = V(1f, 0f);

        // Page 3: a consent is off; go back to the choices or close as chosen.
        var p3 = pages[3].Transform;
        WarningMark(p3, V(220, 220), V(0, -110), Top);
        Title(p3, "Are you sure?", -380);
        Body(p3, "Body", RefusedText, -520, 560);
        screen.letMeFixMySettingsButton = Primary(p3, "LetMeFixMySettingsButton", "LET ME FIX MY SETTINGS", 230);
        screen.iUnderstandButton = Secondary(p3, "IUnderstandButton", "I UNDERSTAND", 60);

        // The banner: outside the panel, so it stays while the panel is hidden. Its height on the screen comes from the settings.
        var warning = Ui.Element(canvas.Transform, "WarningPanel");
        warning.GetComponent<RectTransform>()!.Stretch();
        var bannerImage = Ui.Image(warning.Transform, "Banner", ScreenKit.Panel(V(980, 170), 36), ScreenKit.Warning);
        bannerImage.EnsureRectTransform().Place(V(0.5f, 0.8f), V(980, 170), V(0, 0));
        // The button sits on the banner image itself, so the whole strip can be tapped and not
        // just its text.
        var banner = bannerImage.SceneObject.AddComponent<Button>();
        banner.TargetImage = bannerImage;
        // The colours are swapped here, because the default disc has the banner's own colour and
        // would vanish on it. The mark takes 40 to 150 from the left, and the text starts at 175.
        WarningMark(banner.Transform, V(110, 110), V(40, 0), V(0f, 0.5f), Color.White, ScreenKit.Warning);
        var bannerText = ScreenKit.Label(banner.Transform, "Text", BannerText, 38, ScreenKit.Ink, TextAlignment.Left);
        bannerText.EnsureRectTransform().Stretch(175, 16, 36, 16);
        screen.warningPanel = warning;
        screen.warningButton = banner;

        // Has to stay after the last text is created, since the search finds only what exists. The
        // pages are inactive by now, so inactive objects must be included or their texts would be
        // missed.
        screen.textsWithGameName = canvas.SceneObject.GetComponentsInChildren<Text>(true).Where(t => t.Content.Contains(DataPermissionScreen.GameNameTag)).ToArray();
        return canvas.SceneObject;
    }

    private static void Title(Transform page, string content, float y)
    {
        var t = ScreenKit.Label(page, "Title", $"<b>{content}</b>", 66, ScreenKit.Ink);
        // The title may hold the game's name, whose length is not known here, so the text shrinks
        // to stay within the box.
        t.ShrinkToFit = true;
        t.EnsureRectTransform().Place(Top, V(860, 110), V(0, y), Top);
    }

    /// <summary>
    /// The box does not grow with its text, so the height must suit the longest content and end
    /// above the page's buttons.
    /// </summary>
    private static void Body(Transform page, string name, string content, float y, float height)
    {
        var t = ScreenKit.Label(page, name, content, 42, ScreenKit.Muted, TextAlignment.Top);
        t.EnsureRectTransform().Place(Top, V(840, height), V(0, y), Top);
    }

    private static Button Primary(Transform page, string name, string label, float y) => Wide(page, name, label, ScreenKit.Accent, y);

    private static Button Secondary(Transform page, string name, string label, float y) => Wide(page, name, label, ScreenKit.Quiet, y);

    /// <summary>
    /// All wide buttons are 145 high and y is their lower edge: one at 60 ends at 205, which leaves
    /// a gap of 25 below one at 230.
    /// </summary>
    private static Button Wide(Transform page, string name, string label, Color face, float y)
    {
        var b = ScreenKit.Button(page, name, label, face, V(780, 145), V(0, y), Bottom, 54);
        b.RectTransform!.Pivot = Bottom;
        return b;
    }

    private static void Rule(Transform page, float y)
    {
        var line = Ui.Image(page, "Rule", null, ScreenKit.Rule);
        line.RaycastTarget = false;
        line.EnsureRectTransform().Place(Top, V(840, 4), V(0, y), Top);
    }

    /// <summary>A purpose: its name and a line about it on the left, its switch on the right.</summary>
    private static ToggleButton Choice(Transform page, string name, string caption, string about, float y)
    {
        var title = ScreenKit.Label(page, name + "Caption", caption, 48, ScreenKit.Ink, TextAlignment.Left);
        title.EnsureRectTransform().Place(V(0f, 1f), V(600, 70), V(60, y), V(0f, 1f));
        var line = ScreenKit.Label(page, name + "About", about, 36, ScreenKit.Muted, TextAlignment.TopLeft);
        line.EnsureRectTransform().Place(V(0f, 1f), V(600, 130), V(60, y - 75), V(0f, 1f));

        // Invisible, and larger than the 190 by 104 switch drawn in it, so that a tap just beside
        // the switch still counts.
        var area = Ui.Image(page, name + "Toggle", null, Color.Clear);
        area.EnsureRectTransform().Place(V(1f, 1f), V(220, 200), V(-40, y), V(1f, 1f));
        var size = V(190, 104);
        var on = Ui.Image(area.Transform, "On", ScreenKit.Switch(size, on: true), Color.White);
        var off = Ui.Image(area.Transform, "Off", ScreenKit.Switch(size, on: false), Color.White);
        foreach (var img in new[] { on, off })
        {
            // Neither picture takes touches, which leaves them to the area that carries the
            // button.
            img.RaycastTarget = false;
            img.EnsureRectTransform().Place(V(0.5f, 0.5f), size, V(0, 0));
        }
        var button = area.SceneObject.AddComponent<Button>();
        button.TargetImage = area;
        var toggle = area.SceneObject.AddComponent<ToggleButton>();
        toggle.onObject = on.SceneObject;
        toggle.offObject = off.SceneObject;
        // The switch starts on, so the "off" picture is hidden to match; flag and pictures must be
        // changed together here.
        toggle.isOn = true;
        off.SceneObject.SetActive(false);
        // Bound by component and method name; nameof turns a renamed method into a compile error
        // instead of a dead switch.
        button.OnClick.Bind(toggle, nameof(ToggleButton.Toggle));
        return toggle;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so position is the offset from that edge of the parent.
    /// The sign scales with the disc: a height of 220 gives a text size of 154, and 110 gives 77.
    /// </summary>
    private static void WarningMark(Transform parent, Vector2 size, Vector2 position, Vector2 anchor, Color? disc = null, Color? mark = null)
    {
        var circle = Ui.Image(parent, "WarningMark", Sprites.Get("Circle"), disc ?? ScreenKit.Warning);
        circle.RaycastTarget = false;
        circle.EnsureRectTransform().Place(anchor, size, position, anchor);
        var bang = ScreenKit.Label(circle.Transform, "Mark", "<b>!</b>", size.Y * 0.7f, mark ?? Color.White);
        bang.EnsureRectTransform().Stretch();
    }
}
