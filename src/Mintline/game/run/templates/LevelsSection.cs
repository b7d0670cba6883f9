/*
 * Loads the playable levels into one ordered list. Load reads the list file first, then each level
 * file it names, and reports problems to the shared error collector. Levels is replaced only at
 * the end of Load, so a list that can't be read leaves the previous value in place.
 */
using Velmora.Content;

namespace Mintline.Game;

/// <summary>The levels: the ordered list and each level file, every element checked by the builder of its kind.</summary>
public sealed class LevelsSection : IContentSection
{
    public string File => "levels/levels.json";
    public int Order => 50;
    public IReadOnlyList<(string file, LevelFile level)> Levels { get; private set; } = Array.Empty<(string, LevelFile)>();

    public void Load(ContentSet content, ContentErrors errors)
    {
        var list = RunJson.Read<LevelListFile>(content, File, errors);
        if (list is null) return;
        errors.Require(list.Levels.Count > 0, File, "levels", "needs at least one level file");
        var levels = new List<(string, LevelFile)>();
        for (int i = 0; i < list.Levels.Count; i++)
        {
            var file = "levels/" + list.Levels[i];
            var level = content.Reader.ReadRecord<LevelFile>(file, errors, RunJson.Options);
            // A level that can't be read is left out, so later levels move up one index. A level
            // that only fails the checks below is still added.
            if (level is null) continue;
            errors.Require(level.Length >= 20f, file, "length", $"must be at least 20 metres, not {level.Length}");
            errors.Require(level.HalfWidth is >= 1f and <= 10f, file, "halfWidth", $"must lie between 1 and 10 metres, not {level.HalfWidth}");
            for (int e = 0; e < level.Elements.Count; e++)
                level.Elements[e].Report(file, $"elements[{e}]", errors);
            levels.Add((file, level));
        }
        Levels = levels;
    }
}
