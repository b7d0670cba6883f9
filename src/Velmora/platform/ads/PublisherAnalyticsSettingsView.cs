using System.Numerics;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The publisher analytics stand-in's settings view: a panel over the game with the service's state and the
/// last events it received, and a close button. It takes every touch while it is open.
/// </summary>
public sealed class PublisherAnalyticsSettingsView : Behaviour
{
    public const int LastEvents = 8;

    private Action? _closed;
    private Text _body = null!;

    public Button CloseButton { get; private set; } = null!;

    public string BodyText => _body.Content;

    private static Vector2 V(float x, float y) => new(x, y);

    internal static PublisherAnalyticsSettingsView Open(Transform canvas, IReadOnlyList<string> lines, Action closed)
    {
        var root = Ui.Element(canvas, "PublisherAnalyticsSettings");
        root.GetComponent<RectTransform>()!.Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.6f);

        var panel = Ui.Image(root.Transform, "Panel", null, new Color(0.96f, 0.96f, 0.97f));
        panel.EnsureRectTransform().Place(V(0.5f, 0.5f), V(960, 1300), Vector2.Zero, V(0.5f, 0.5f));
        var title = Ui.Text(panel.Transform, "Title", "Publisher analytics", 72, new Color(0.1f, 0.1f, 0.14f));
        title.RaycastTarget = false;
        title.EnsureRectTransform().Place(V(0.5f, 1f), V(900, 110), V(0, -40), V(0.5f, 1f));
        var note = Ui.Text(panel.Transform, "Note", "desktop stand-in: nothing to set here", 40, new Color(0.35f, 0.35f, 0.4f));
        note.RaycastTarget = false;
        note.EnsureRectTransform().Place(V(0.5f, 1f), V(900, 70), V(0, -150), V(0.5f, 1f));
        var body = Ui.Text(panel.Transform, "Body", string.Join("\n", lines), 36, new Color(0.1f, 0.1f, 0.14f), TextAlignment.Left);
        body.RaycastTarget = false;
        body.Rich = false;
        body.ShrinkToFit = true;
        // As tall as its lines, so that they start under the title; a long list shrinks to the panel.
        float height = MathF.Min(850f, MathF.Max(1, lines.Count) * 50f);
        body.EnsureRectTransform().Place(V(0.5f, 1f), V(880, height), V(0, -240), V(0.5f, 1f));

        var close = Ui.Button(panel.Transform, "Close", null, "Close", 56);
        close.TargetImage!.Color = new Color(0.2f, 0.45f, 0.8f);
        close.EnsureRectTransform().Place(V(0.5f, 0f), V(420, 130), V(0, 50), V(0.5f, 0f));

        var view = root.AddComponent<PublisherAnalyticsSettingsView>();
        view._closed = closed;
        view._body = body;
        view.CloseButton = close;
        close.OnClick.AddListener(view.Close);
        return view;
    }

    public void Close()
    {
        if (_closed is null) return;
        var closed = _closed;
        _closed = null;
        Destroy(SceneObject);
        closed();
    }
}
