using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The A/B-test panel ("Velmora/ABTestCanvas", opened by <see cref="Analytics.ShowABTestPanel"/>): one row
/// per test of <see cref="Analytics.ABTests"/>, built once when it starts, from which a tester forces a
/// group. Its close button closes it; its clear button deletes every stored preference.
/// </summary>
public sealed class ABTestDebugPanel : Behaviour
{
    public const string ElementPath = "Velmora/ABTestElement";

    [Authored] public Transform? abTestContainer;

    protected override void Start()
    {
        var template = Resources.Load<SceneObject>(ElementPath);
        if (template is null || abTestContainer is null)
        {
            Log.Error("ABTestDebugPanel:no interface resource " + ElementPath);
            return;
        }
        foreach (var test in Analytics.ABTests)
        {
            var row = Instantiate(template, abTestContainer);
            row.SetActive(true);
            row.GetComponent<ABTestListElement>()!.UpdateWithData(test);
        }
    }

    public void ClosePanel() => Analytics.HideABTestPanel();

    /// <summary>Deletes every key of the preference store, the device preferences and the A/B overrides among them; the rows stay as they are.</summary>
    public void ClearPlayerPrefs()
    {
        Preferences.DeleteAll();
        Preferences.Save();
    }
}
