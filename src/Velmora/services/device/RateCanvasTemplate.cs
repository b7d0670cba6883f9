/*
 * Registers a factory for the rating popup under RatePopup.TemplatePath and builds the popup in
 * code. Nothing is built at registration: the first load runs Build, and later loads reuse the
 * kept template until an engine reset drops it. RatePopup.Show instantiates the inactive template
 * and activates the copy.
 */
using System.Numerics;
using Mintline.Engine;

namespace Velmora.Utilities;

/// <summary>Builds the rating popup's template "Velmora/RateCanvas": a card with the question, a row of five stars and no-thanks.</summary>
public static class RateCanvasTemplate
{
    public const int SortingOrder = 960;

    private static SceneObject? _template;

    [EngineReset]
    private static void ResetStatics() => _template = null;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register() => Resources.Register(RatePopup.TemplatePath, () => _template != null ? _template : _template = Build());

    public static SceneObject Build()
    {
        var canvas = ScreenKit.TemplateCanvas("RateCanvas", SortingOrder);
        var root = canvas.Transform;
        ScreenKit.Shade(root);
        var card = ScreenKit.Card(root, "Card", new Vector2(940, 860), new Vector2(0, 40));

        var title = ScreenKit.Label(card.Transform, "Title", $"<b>Enjoying {Application.ProductName}?</b>", 72, ScreenKit.Ink);
        title.ShrinkToFit = true;
        title.EnsureRectTransform().Place(new Vector2(0.5f, 1f), new Vector2(820, 110), new Vector2(0, -70), new Vector2(0.5f, 1f));
        var body = ScreenKit.Label(card.Transform, "Body", "Tap a star to rate the game. Four or five stars take you to its store page.", ScreenKit.BodySize + 4, ScreenKit.Muted, TextAlignment.Top);
        body.EnsureRectTransform().Place(new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -200), new Vector2(0.5f, 1f));

        var row = Ui.Element(card.Transform, "Stars");
        row.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(850, 190), new Vector2(0, -10));
        var stars = new Button[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // Centres run -340, -170, 0, 170, 340; at 164 wide the stars leave gaps of 6 and span
            // 844 of the row's 850.
            var star = ScreenKit.TextButton(row.Transform, $"Star{i + 1}", "★", ScreenKit.Gold, new Vector2(164, 190), new Vector2(-340 + i * 170, 0), labelSize: 200);
            var label = star.GetComponentInChildren<Text>(true)!;
            // TextButton turned shrinking on; left on, it could reduce the 200 glyph to fit its
            // 164-wide box.
            label.ShrinkToFit = false;
            label.Outline = 0.035f;
            label.OutlineColor = new Color(0.62f, 0.42f, 0.02f, 0.9f);
            stars[i] = star;
        }

        var noThanks = ScreenKit.Button(card.Transform, "NoThanksButton", "NO, THANKS", ScreenKit.Quiet, new Vector2(560, 140), new Vector2(0, 80), new Vector2(0.5f, 0f), 54);
        // With the pivot on the lower edge, the offset of 80 is that edge's height above the
        // card's bottom.
        noThanks.RectTransform!.Pivot = new Vector2(0.5f, 0f);

        var popup = canvas.SceneObject.AddComponent<RatePopup>();
        // Order matters: RatePopup.Awake rates each star by its index plus one and adds its click
        // listener there.
        popup.starButtons = stars;
        noThanks.OnClick.Bind(popup, nameof(RatePopup.NoThanksClicked));
        return canvas.SceneObject;
    }
}
