/*
 * Shows one group of an A/B test as a button and forces that group when clicked. UpdateWithData
 * sets the group and test name, then colours the button. A click writes the group into the test of
 * that name and has the parent row refresh its caption and buttons.
 */
using System.Globalization;
using Mintline.Engine;

namespace Velmora;

/// <summary>A button of an A/B-test row that forces its group; green while that group is in force.</summary>
public sealed class ABTestGroupButton : Behaviour
{
    public static readonly Color InForce = new(0f, 1f, 0f, 1f);
    public static readonly Color NotInForce = new(1f, 1f, 1f, 1f);

    public int GroupID;

    /// <summary>The name of the button's test (the object's own name stays <c>SceneObject.Name</c>).</summary>
    public new string Name = "";

    public int GroupId
    {
        get => GroupID;
        set
        {
            // Assigning the GroupID field directly would leave the label showing the old number.
            GroupID = value;
            var label = GetComponentInChildren<Text>(true);
            if (label is not null) label.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateWithData(int groupId, string name)
    {
        GroupId = groupId;
        Name = name;
        RefreshButtonColor();
    }

    public void RefreshButtonColor()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Color = Analytics.GetGroupForABTest(Name) == GroupID ? InForce : NotInForce;
    }

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnButtonClicked);

    protected override void OnDestroy() => GetComponent<Button>()?.OnClick.RemoveListener(OnButtonClicked);

    public void OnButtonClicked()
    {
        var test = Analytics.ABTests.FirstOrDefault(t => t.Name == Name);
        if (test is not null) test.CustomGroupID = GroupID;
        // The whole row is refreshed because the button that was green before must turn white as
        // well.
        GetComponentInParent<ABTestListElement>()?.Refresh();
    }
}
