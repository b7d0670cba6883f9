/*
 * Exercises the debug panel that lists the A/B tests and lets a group be forced. Open shows the
 * panel and returns its rows, and the small helpers read a row's buttons, labels and green groups.
 * Tests tap buttons and compare the rows with what the Analytics client reports, then check that
 * an override survives reopening and a restart and that clearing wipes the stored preferences.
 */
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Screens;

/// <summary>The A/B-test panel over the analytics client as the game starts it, with two tests of the settings.</summary>
public class ABTestPanelTests : IDisposable
{
    /// <summary>
    /// At Percent 0.5 a test can also yield group 0, so "half" offers 0 to 3; at 1 it cannot, so
    /// "all" offers 1 to 3.
    /// </summary>
    private readonly AnalyticsHost _host = new(configure: s => s.ABTestElements = new List<ABTestElement>
    {
        new() { Name = "half", Percent = 0.5f, GroupCount = 3 },
        new() { Name = "all", Percent = 1f, GroupCount = 3 },
    });

    public void Dispose() => _host.Dispose();

    private ABTestListElement[] Open()
    {
        Analytics.ShowABTestPanel();
        _host.Step(3);
        var panel = EngineObject.FindFirstObjectByType<ABTestDebugPanel>()!;
        return panel.GetComponentsInChildren<ABTestListElement>();
    }

    /// <summary>
    /// Single throws unless exactly one row carries the name, so a missing or doubled row fails the
    /// test here.
    /// </summary>
    private static ABTestListElement Row(ABTestListElement[] rows, string name) => rows.Single(r => r.abTest!.Name == name);

    private static ABTestGroupButton[] Buttons(ABTestListElement row) => row.GetComponentsInChildren<ABTestGroupButton>();

    private static string Labels(ABTestListElement row) => string.Join(" ", Buttons(row).Select(b => b.GetComponentInChildren<Text>()!.Content));

    /// <summary>The groups whose buttons are green, in row order.</summary>
    private static int[] Green(ABTestListElement row) => Buttons(row).Where(b => b.GetComponent<Image>()!.Color == ABTestGroupButton.InForce).Select(b => b.GroupID).ToArray();

    /// <summary>
    /// Read from the client and not from the panel, so the rows are checked against an independent
    /// value.
    /// </summary>
    private static int Drawn(string name) => Analytics.ABTests.Single(t => t.Name == name).GroupID;

    [Theory]
    [InlineData("half", "0 1 2 3")]
    [InlineData("all", "1 2 3")]
    public void A_row_offers_every_group_its_test_can_yield_and_shows_the_group_in_force(string name, string labels)
    {
        var row = Row(Open(), name);
        Assert.Equal(labels, Labels(row));
        Assert.Equal($"{name}: {Drawn(name)}", row.abTestNameAndValueText!.Content);
        Assert.Equal(new[] { Drawn(name) }, Green(row));
    }

    [Theory]
    [InlineData("half")]
    [InlineData("all")]
    public void Pressing_a_group_forces_it_at_once_and_reset_returns_to_the_drawn_group(string name)
    {
        var rows = Open();
        var row = Row(rows, name);
        // Taken before any tap, since the reset below has to bring back this group. The other
        // row's caption and green groups are also noted, to show that forcing touches one test
        // only.
        int drawn = Drawn(name);
        var other = rows.Single(r => r != row);
        string otherCaption = other.abTestNameAndValueText!.Content;
        var otherGreen = Green(other);

        Taps.Tap(Buttons(row).Single(b => b.GroupID == 2));
        Assert.EndsWith(": 2", row.abTestNameAndValueText!.Content);
        Assert.Equal(new[] { 2 }, Green(row));
        Assert.Equal(2, Analytics.GetGroupForABTest(name));
        Assert.Equal(otherCaption, other.abTestNameAndValueText.Content);
        Assert.Equal(otherGreen, Green(other));

        // The search starts at this row, so it finds the row's own reset button and not the other
        // row's.
        Taps.Tap(row.SceneObject.Transform.FindDeep("ResetButton")!.SceneObject.GetComponent<Button>()!);
        Assert.Equal($"{name}: {drawn}", row.abTestNameAndValueText.Content);
        Assert.Equal(new[] { drawn }, Green(row));
        Assert.Equal(drawn, Analytics.GetGroupForABTest(name));
    }

    [Fact]
    public void A_panel_closed_and_opened_again_shows_the_override_and_it_outlives_a_restart()
    {
        var row = Row(Open(), "all");
        // Picks a group that differs from the drawn one: 3 gives 1, while 1 or 2 gives 3. The
        // green button can then only come from the override.
        int forced = Drawn("all") == 3 ? 1 : 3;
        Taps.Tap(Buttons(row).Single(b => b.GroupID == forced));

        var panel = EngineObject.FindFirstObjectByType<ABTestDebugPanel>()!;
        Taps.Tap(panel.SceneObject.Transform.FindDeep("CloseButton")!.SceneObject.GetComponent<Button>()!);
        // The closed panel is looked up only after a frame has run.
        _host.Step();
        Assert.Null(EngineObject.FindFirstObjectByType<ABTestDebugPanel>());

        Assert.Equal(new[] { forced }, Green(Row(Open(), "all")));
        _host.Restart();
        Assert.Equal(new[] { forced }, Green(Row(Open(), "all")));
    }

    [Fact]
    public void Clearing_deletes_every_stored_preference_and_leaves_the_rows_as_they_are()
    {
        var row = Row(Open(), "half");
        Taps.Tap(Buttons(row).Single(b => b.GroupID == 1));
        // This key belongs to no A/B test, so its loss shows that clearing empties more than the
        // overrides.
        DevicePrefs.SetInt("some_flag", 7);
        Preferences.Save();

        var panel = EngineObject.FindFirstObjectByType<ABTestDebugPanel>()!;
        Taps.Tap(panel.SceneObject.Transform.FindDeep("ClearButton")!.SceneObject.GetComponent<Button>()!);

        Assert.False(DevicePrefs.HasKey("some_flag"));
        Assert.False(DevicePrefs.HasKey(ABTest.CustomKeyPrefix + "half"));
        // The row still shows the forced group 1 although its stored key is gone, because clearing
        // does not redraw the rows.
        Assert.EndsWith(": 1", row.abTestNameAndValueText!.Content);
    }
}
