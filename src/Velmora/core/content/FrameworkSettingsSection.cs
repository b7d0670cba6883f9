/*
 * Reads the framework's JSON settings into a record and checks its number ranges. Problems go to
 * the error list instead of being thrown, so one load can report several. The record is used only
 * for these checks and is not stored here.
 */
namespace Velmora.Content;

/// <summary>The framework's settings file (content/Velmora/VelmoraSettings.json): it must read as the settings record.</summary>
public sealed class FrameworkSettingsSection : IContentSection
{
    public string File => VelmoraSettings.ResourcePath + ".json";
    public int Order => 5;

    public void Load(ContentSet content, ContentErrors errors)
    {
        var s = content.Reader.ReadRecord<VelmoraSettings>(File, errors, FrameworkJson.Settings);
        if (s is null) return;
        errors.Require(s.PushInterval > 0f, File, "PushInterval", $"must be more than 0 seconds, not {s.PushInterval}");
        for (int i = 0; i < s.ABTestElements.Count; i++)
        {
            var t = s.ABTestElements[i];
            // Both ends are allowed, so 0 and 1 pass while 1.5 is reported. NaN fails the range
            // pattern and is reported too.
            errors.Require(t.Percent is >= 0f and <= 1f, File, $"ABTestElements[{i}].Percent", $"must lie between 0 and 1, not {t.Percent}");
            errors.Require(t.GroupCount is >= 1 and <= 10, File, $"ABTestElements[{i}].GroupCount", $"must lie between 1 and 10, not {t.GroupCount}");
        }
        for (int i = 0; i < s.ExperimentElements.Count; i++)
            errors.Require(s.ExperimentElements[i].Percent is >= 0f and <= 1f, File, $"ExperimentElements[{i}].Percent", $"must lie between 0 and 1, not {s.ExperimentElements[i].Percent}");
    }
}
