/*
 * Builds the debug panel's canvas from a list of options and keeps its buttons reachable by name.
 * DebugPanel calls Build on opening and destroys the canvas on closing, so each opening shows the
 * options registered at that moment. Build lays out the card, adds a header and buttons per
 * category, and switches the canvas on last. Clicks go straight to DebugOption.Invoke, and the
 * close button goes back through DebugPanel.
 */
using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>The open debug panel: a card with the options as buttons under their category headers, a close button.</summary>
public sealed class DebugPanelView : Behaviour
{
    /// <summary>
    /// Below ABTestTemplates.SortingOrder (950), so the A/B-test panel opened from here is drawn
    /// over this one.
    /// </summary>
    public const int SortingOrder = 900;
    public static readonly Color OptionFace = Color.FromHex("#3D6FD6");

    /// <summary>
    /// Keyed by method name alone: if two containers declare the same name, both buttons are shown
    /// but only the later one is kept here.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = new();

    /// <summary>The option buttons by option name.</summary>
    public IReadOnlyDictionary<string, Button> Buttons => _buttons;

    public Button? CloseButton { get; private set; }

    private static Vector2 V(float x, float y) => new(x, y);

    public static DebugPanelView Build(IReadOnlyList<DebugOption> options)
    {
        var canvas = Ui.Canvas("DebugCanvas", SortingOrder);
        // Inactive while it is being filled, so the panel does not go live half built; the
        // activation at the end must stay after the last child is added.
        canvas.SceneObject.SetActive(false);
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<DebugPanelView>();
        ScreenKit.Shade(canvas.Transform);
        // 1000 x 1720 is a 1080 x 1920 canvas less the margins of 40 and 100 on both sides.
        var card = Ui.Image(canvas.Transform, "Card", ScreenKit.Panel(V(1000, 1720)), ScreenKit.Paper);
        card.EnsureRectTransform().Stretch(40, 100, 40, 100);

        var title = ScreenKit.Label(card.Transform, "Title", "<b>Debug</b>", 72, ScreenKit.Ink, TextAlignment.Left);
        title.EnsureRectTransform().Place(V(0f, 1f), V(600, 100), V(50, -40), V(0f, 1f));
        var build = VelmoraSettings.ins?.buildNumber;
        var about = ScreenKit.Label(card.Transform, "About", $"{Application.ProductName} {Application.Version} · build {build?.ToString() ?? "?"}", 34, ScreenKit.Muted, TextAlignment.Left);
        about.EnsureRectTransform().Place(V(0f, 1f), V(800, 60), V(50, -140), V(0f, 1f));
        var close = ScreenKit.Button(card.Transform, "CloseButton", "×", ScreenKit.Quiet, V(110, 110), V(-30, -30), V(1f, 1f), 80);
        close.RectTransform!.Pivot = V(1f, 1f);
        // Closing has to go through DebugPanel, which destroys the canvas and also clears its own
        // reference to this view.
        close.OnClick.AddListener(DebugPanel.Close);
        view.CloseButton = close;

        var (_, content) = ScreenKit.ScrollView(card.Transform, "Options", 30, 130, 30, 220, 14);
        // Categories in the order they first appear, each with all of its options.
        foreach (var group in options.GroupBy(o => o.Category))
        {
            var header = ScreenKit.Label(content.Transform, "Category " + group.Key, $"<b>{group.Key}</b>", 44, ScreenKit.Muted, TextAlignment.Left);
            header.EnsureRectTransform().SizeDelta = V(0, 80);
            foreach (var option in group) AddButton(view, content, option);
        }

        var hint = ScreenKit.Label(card.Transform, "Hint", "F1 or ` closes this panel · hold the top-left corner for 2 s to open it", 32, ScreenKit.Muted);
        hint.ShrinkToFit = true;
        hint.EnsureRectTransform().Place(V(0.5f, 0f), V(920, 70), V(0, 40), V(0.5f, 0f));

        canvas.SceneObject.SetActive(true);
        return view;
    }

    private static void AddButton(DebugPanelView view, RectTransform content, DebugOption option)
    {
        var button = ScreenKit.Button(content.Transform, option.Name, option.Name, OptionFace, V(940, 120), V(0, 0), labelSize: 48);
        // Invoke logs an exception thrown by the action instead of passing it on, so a failing
        // option leaves the panel open and usable.
        button.OnClick.AddListener(option.Invoke);
        view._buttons[option.Name] = button;
    }
}
