/*
 * Builds the A/B-test panel, its rows and their group buttons in code and registers each under the
 * resource path it is loaded by. The panel's component fills its list with copies of the row, and
 * each row fills its container with copies of the group button. Templates are built on first
 * request and kept in static fields until the engine reset clears them. The builders also set the
 * component fields and click bindings that the copies depend on.
 */
using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Builds the A/B-test panel's templates: the panel "Velmora/ABTestCanvas" (a card with the list, close and
/// clear), its row "Velmora/ABTestElement" (caption, reset, the group buttons) and the group button
/// "Velmora/ABTestGroupButton".
/// </summary>
public static class ABTestTemplates
{
    /// <summary>
    /// Higher than DebugPanelView.SortingOrder (900), so the panel comes over the debug panel it
    /// can be opened from.
    /// </summary>
    public const int SortingOrder = 950;
    /// <summary>
    /// Must hold two bands: the caption ends 20 + 90 = 110 from the top, and the buttons begin 250
    /// - 22 - 110 = 118 from it, which leaves a gap of 8.
    /// </summary>
    public const float RowHeight = 250f;

    private static SceneObject? _panel, _row, _button;

    [EngineReset]
    private static void ResetStatics() => _panel = _row = _button = null;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
    {
        // These paths must be the ones the panel and row pass to Resources.Load; if no template is
        // found there, they log an error and stay empty.
        Resources.Register(Analytics.ABTestPanelPath, () => _panel != null ? _panel : _panel = BuildPanel());
        Resources.Register(ABTestDebugPanel.ElementPath, () => _row != null ? _row : _row = BuildRow());
        Resources.Register(ABTestListElement.GroupButtonPath, () => _button != null ? _button : _button = BuildGroupButton());
    }

    private static Vector2 V(float x, float y) => new(x, y);

    public static SceneObject BuildPanel()
    {
        var canvas = ScreenKit.TemplateCanvas("ABTestCanvas", SortingOrder);
        ScreenKit.Shade(canvas.Transform);
        // The sprite size matches what the margins leave of a 1080 x 1920 canvas: 1080 - 2 × 40 =
        // 1000 and 1920 - 2 × 120 = 1680. Change the two together.
        var card = Ui.Image(canvas.Transform, "Card", ScreenKit.Panel(V(1000, 1680)), ScreenKit.Paper);
        card.EnsureRectTransform().Stretch(40, 120, 40, 120);

        var title = ScreenKit.Label(card.Transform, "Title", "<b>A/B tests</b>", 68, ScreenKit.Ink, TextAlignment.Left);
        title.EnsureRectTransform().Place(V(0f, 1f), V(700, 100), V(50, -40), V(0f, 1f));
        var hint = ScreenKit.Label(card.Transform, "Hint", "Tap a group to force it. Green: the group in force.", 36, ScreenKit.Muted, TextAlignment.Left);
        hint.EnsureRectTransform().Place(V(0f, 1f), V(880, 70), V(50, -140), V(0f, 1f));
        var close = ScreenKit.Button(card.Transform, "CloseButton", "×", ScreenKit.Quiet, V(110, 110), V(-30, -30), V(1f, 1f), 80);
        // With the pivot in the same corner as the anchor, the -30, -30 offset is the gap between
        // the button's corner and the card's.
        close.RectTransform!.Pivot = V(1f, 1f);

        var (_, content) = ScreenKit.ScrollView(card.Transform, "List", 30, 210, 30, 230, 20);

        var clear = ScreenKit.Button(card.Transform, "ClearButton", "CLEAR ALL PREFERENCES", ScreenKit.Warning, V(700, 130), V(0, 50), V(0.5f, 0f), 48);
        clear.RectTransform!.Pivot = V(0.5f, 0f);

        var panel = canvas.SceneObject.AddComponent<ABTestDebugPanel>();
        // ABTestDebugPanel.Start puts the rows here and gives up with an error if it is null.
        panel.abTestContainer = content.Transform;
        close.OnClick.Bind(panel, nameof(ABTestDebugPanel.ClosePanel));
        clear.OnClick.Bind(panel, nameof(ABTestDebugPanel.ClearPlayerPrefs));
        return canvas.SceneObject;
    }

    public static SceneObject BuildRow()
    {
        var row = ScreenKit.TemplateElement("ABTestElement", V(940, RowHeight)).AddComponent<Image>();
        row.Sprite = ScreenKit.Panel(V(940, RowHeight), 28);
        row.Color = Color.FromHex("#EEF1F5");
        row.RaycastTarget = false;

        var caption = ScreenKit.Label(row.Transform, "Caption", "", 46, ScreenKit.Ink, TextAlignment.Left);
        caption.ShrinkToFit = true;
        caption.EnsureRectTransform().Place(V(0f, 1f), V(640, 90), V(30, -20), V(0f, 1f));
        var reset = ScreenKit.Button(row.Transform, "ResetButton", "RESET", ScreenKit.Quiet, V(200, 90), V(-24, -20), V(1f, 1f), 40);
        reset.RectTransform!.Pivot = V(1f, 1f);

        var buttons = Ui.Element(row.Transform, "Buttons");
        var rt = buttons.GetComponent<RectTransform>()!;
        rt.AnchorMin = V(0f, 0f);
        rt.AnchorMax = V(1f, 0f);
        rt.Pivot = V(0.5f, 0f);
        // The anchors span the row's bottom edge, so -60 is taken off its width: 940 - 60 = 880,
        // or 30 free on each side.
        rt.SizeDelta = V(-60, 110);
        rt.AnchoredPosition = V(0, 22);
        // Shrinks the buttons when they are too many. At 880 wide, five fit at 150 (806 with gaps
        // of 14), but six get (880 - 70) / 6 = 135 each.
        buttons.AddComponent<ButtonRow>();

        var element = row.SceneObject.AddComponent<ABTestListElement>();
        element.abTestNameAndValueText = caption;
        element.buttonContainer = buttons.Transform;
        reset.OnClick.Bind(element, nameof(ABTestListElement.OnResetButtonClicked));
        return row.SceneObject;
    }

    public static SceneObject BuildGroupButton()
    {
        var image = ScreenKit.TemplateElement("ABTestGroupButton", V(150, 110)).AddComponent<Image>();
        image.Sprite = ScreenKit.ButtonFace(V(150, 110));
        image.Color = ABTestGroupButton.NotInForce;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetImage = image;
        var label = ScreenKit.Label(image.Transform, "Label", "0", 56, ScreenKit.Ink);
        label.EnsureRectTransform().Stretch(4, 12, 4, 4);
        // Sits on the same object as the Image and Button because it finds both with GetComponent;
        // the label may be a child, as it is searched for below.
        image.SceneObject.AddComponent<ABTestGroupButton>();
        return image.SceneObject;
    }
}
