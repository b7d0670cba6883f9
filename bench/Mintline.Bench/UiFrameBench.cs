using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Bench;

/// <summary>
/// The interface work of one frame without drawing: walking and laying out the canvases of a full
/// interface (HUD, level end, four upgrade panels) and routing a pointer press, drag and release.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private TestHost? _host;
    private readonly List<UiNode> _nodes = new();
    private readonly List<Canvas> _canvases = new();

    [GlobalSetup]
    public void Setup()
    {
        GameSprites.Register();
        _host = TestHost.Start();
        Screen.SetSize(540, 960);
        var touch = Ui.Canvas("Touch", 0);
        Ui.Element(touch.Transform, "Surface").AddComponent<HitArea>().RectTransform!.Stretch();
        var hud = Ui.Canvas("Hud", 1);
        Ui.Text(hud.Transform, "Level", "关卡 3", 84, Color.White).RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -150));
        Ui.Text(hud.Transform, "Money", "<sprite=\"Money\" name=\"Money\">1250", 68, Color.White).RectTransform!.Place(new Vector2(1, 1), new Vector2(360, 110), new Vector2(-40, -40));
        Ui.Button(hud.Transform, "Haptic", Sprites.Get(GameSprites.HapticOn), null).RectTransform!.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(40, -40));
        var up = Ui.Canvas("Upgrades", 3);
        for (int i = 0; i < 4; i++)
        {
            var panel = Ui.Image(up.Transform, "Panel" + i, null, new Color(0, 0, 0, 0.5f));
            panel.RectTransform!.Place(new Vector2(0.125f + i * 0.25f, 0f), new Vector2(250, 330), new Vector2(0, 720), new Vector2(0.5f, 0.5f));
            Ui.Text(panel.Transform, "Level", $"级别 {i + 2}", 46, Color.White);
            Ui.Button(panel.Transform, "Buy", Sprites.Get(GameSprites.ButtonActive), $"<sprite name=\"Money\">{(i + 1) * 150}");
        }
        var end = Ui.Canvas("LevelEnd", 2);
        Ui.Image(end.Transform, "Shine", Sprites.Get(GameSprites.Shine), Color.White);
        Ui.Button(end.Transform, "Continue", Sprites.Get(GameSprites.ButtonActive), "CONTINUE");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Every graphic of every canvas placed, and every text laid out (cached when unchanged).</summary>
    [Benchmark]
    public int LayOutTheInterface()
    {
        int n = 0;
        foreach (var c in Canvas.ScreenCanvasesInOrder(_canvases))
        {
            UiTree.Collect(c, _nodes);
            foreach (var (g, p) in _nodes)
            {
                if (g is Text t) n += t.LayoutIn(p.Rect.Size, FixedFontMetrics.Instance).Glyphs.Count;
                n++;
            }
        }
        return n;
    }

    /// <summary>A press, four drags and a release routed through the canvases.</summary>
    [Benchmark]
    public void RouteADrag()
    {
        UiEvents.PointerDown(new Vector2(270, 600));
        for (int i = 1; i <= 4; i++) UiEvents.PointerMove(new Vector2(270 + i * 10, 600));
        UiEvents.PointerUp(new Vector2(310, 600));
    }

    /// <summary>A money caption laid out from scratch (what a changed amount costs).</summary>
    [Benchmark]
    public int LayOutAMoneyCaption()
        => TextLayout.Layout("<sprite=\"Money\" name=\"Money\">123456", FixedFontMetrics.Instance, 68, new Vector2(360, 110), TextAlignment.Center, true, Color.White).Glyphs.Count;
}
