/*
 * Checks the rating popup from showing to closing: which stars lead to the store page, that
 * declining opens nothing and that one popup exists at a time. Tests show it through ShowOne, tap
 * or call a button's handler, then step a frame before counting the popups left.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Utilities;

namespace Velmora.Tests.Screens;

public class RatePopupTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    /// <summary>
    /// Runs after the _host field is initialised, so the popup's template is registered on a
    /// started host and before any test shows it.
    /// </summary>
    public RatePopupTests() => RateCanvasTemplate.Register();

    public void Dispose() => _host.Dispose();

    private static int OpenPopups => EngineObject.FindObjectsByType<RatePopup>().Count;

    private RatePopup ShowOne()
    {
        RatePopup.Show();
        _host.Step();
        return Assert.Single(EngineObject.FindObjectsByType<RatePopup>());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_star_closes_the_popup_and_four_or_more_open_the_store_page(int stars, bool opensStore)
    {
        var popup = ShowOne();
        // Stars count from 1 and the buttons from 0, so four stars taps starButtons[3].
        Taps.Tap(popup.starButtons[stars - 1]);
        _host.Step();

        Assert.Equal(0, OpenPopups);
        Assert.Null(RatePopup.instance);
        if (opensStore) Assert.Equal(new[] { "market://details?id=" + Application.Identifier }, Application.OpenedUrls);
        else Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void No_thanks_closes_without_opening_anything()
    {
        var popup = ShowOne();
        Taps.Tap(popup.SceneObject.Transform.FindDeep("NoThanksButton")!.SceneObject.GetComponent<Mintline.Engine.Button>()!);
        _host.Step();
        Assert.Equal(0, OpenPopups);
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void Showing_twice_opens_one_popup_and_after_it_closed_a_new_one()
    {
        RatePopup.Show();
        // The second call comes before any frame has run, so the popup must already be known to
        // Show by then.
        RatePopup.Show();
        _host.Step();
        var first = Assert.Single(EngineObject.FindObjectsByType<RatePopup>());

        // Calls the handler directly; the tap on its button is covered by the test above.
        first.NoThanksClicked();
        _host.Step();
        var second = ShowOne();
        Assert.NotSame(first, second);
        Assert.Same(second, RatePopup.instance);
    }
}
