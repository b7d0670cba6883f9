using System.Globalization;
using Mintline.Engine;

namespace Velmora;

/// <summary>One row of the A/B-test panel: the test's name and the group in force, a button per group it can yield, a reset button.</summary>
public sealed class ABTestListElement : Behaviour
{
    public const string GroupButtonPath = "Velmora/ABTestGroupButton";

    [Authored] public Text? abTestNameAndValueText;
    [Authored] public Transform? buttonContainer;

    public ABTest? abTest;

    public void UpdateWithData(ABTest test)
    {
        abTest = test;
        SetText();
        var template = Resources.Load<SceneObject>(GroupButtonPath);
        if (template is null || buttonContainer is null)
        {
            Log.Error("ABTestListElement:no interface resource " + GroupButtonPath);
            return;
        }
        // A test that takes every player never yields group 0 (outside the test).
        int first = test.Percent >= 1f ? 1 : 0;
        for (int g = first; g <= test.GroupCount; g++)
        {
            var button = Instantiate(template, buttonContainer);
            button.SetActive(true);
            button.GetComponent<ABTestGroupButton>()!.UpdateWithData(g, test.Name);
        }
    }

    public void SetText()
    {
        if (abTestNameAndValueText is null || abTest is null) return;
        abTestNameAndValueText.Content = abTest.Name + ": " + Analytics.GetGroupForABTest(abTest.Name).ToString(CultureInfo.InvariantCulture);
    }

    public void Refresh()
    {
        SetText();
        foreach (var button in GetComponentsInChildren<ABTestGroupButton>()) button.RefreshButtonColor();
    }

    public void OnResetButtonClicked()
    {
        if (abTest is null) return;
        var test = Analytics.ABTests.FirstOrDefault(t => t.Name == abTest.Name);
        if (test is not null) test.CustomGroupID = -1;
        Refresh();
    }
}
