/*
 * Builds a vertical list of text rows on a canvas, steps one frame so that the layout runs, and
 * checks the row positions, the row width and the fitted height of the group.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Rows_stack_from_the_top_with_spacing_skip_inactive_ones_and_the_group_fits_them()
    {
        Screen.SetSize(1080, 1920);
        var canvas = Ui.Canvas("C", 0);
        var list = Ui.Element(canvas.Transform, "Links");
        // The height starts at 0 because the group has to set it from its rows.
        list.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(600, 0), Vector2.Zero, new Vector2(0.5f, 1f));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.PaddingTop = 20;
        group.PaddingLeft = 40;
        var rows = new[] { 100f, 50f, 70f, 100f }.Select((h, i) =>
        {
            var t = Ui.Text(list.Transform, "Row" + i, "Partner Privacy Policy", 40, Color.White);
            t.RectTransform!.SizeDelta = new Vector2(0, h);
            return t;
        }).ToArray();
        // The hidden row must take up neither its height of 70 nor a gap.
        rows[2].SceneObject.SetActive(false);
        _host.Step();

        float[] tops = rows.Select(r => r.RectTransform!.LocalToCanvas(new Vector2(0, 0)).Y).ToArray();
        // Canvas y grows upwards, so tops are counted down from 1920. The gaps of 10 are the
        // group's default spacing, since only padding is set here; the last visible row starts at
        // 1730.
        Assert.Equal(1920f - 20f, tops[0], 2);
        Assert.Equal(1920f - 20f - 100f - 10f, tops[1], 2);
        Assert.Equal(1920f - 20f - 100f - 10f - 50f - 10f, tops[3], 2);
        Assert.Equal(20f + 100f + 10f + 50f + 10f + 100f, list.GetComponent<RectTransform>()!.Size.Y, 2);
        // Rows span the width less the padding.
        Assert.Equal(560f, rows[0].RectTransform!.Size.X, 2);
    }
}
