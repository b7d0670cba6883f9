/*
 * Loads the press definitions and looks them up by id. Load checks each entry and reports problems
 * under its indexed field, such as presses[2].radius. The list is published even when checks fail,
 * while an unreadable file leaves the previous list untouched.
 */
using Velmora.Content;

namespace Mintline.Game;

public sealed class PressesSection : IContentSection
{
    public string File => "game/presses.json";
    public int Order => 1;
    public IReadOnlyList<PressDefinition> Presses { get; private set; } = Array.Empty<PressDefinition>();

    /// <summary>
    /// Ids match exactly, including case; an unknown id gives null.
    /// </summary>
    public PressDefinition? Find(string id) => Presses.FirstOrDefault(p => p.Id == id);

    public void Load(ContentSet content, ContentErrors errors)
    {
        var f = RunJson.Read<PressesFile>(content, File, errors);
        if (f is null) return;
        errors.Require(f.Presses.Count > 0, File, "presses", "needs at least one press");
        var seen = new HashSet<string>();
        for (int i = 0; i < f.Presses.Count; i++)
        {
            var p = f.Presses[i];
            string field = $"presses[{i}]";
            errors.Require(p.Id.Length > 0, File, field + ".id", "must not be empty");
            errors.Require(seen.Add(p.Id), File, field + ".id", $"\"{p.Id}\" is used twice");
            errors.Require(p.Cylinders is >= 1 and <= 3, File, field + ".cylinders", $"must be 1, 2 or 3, not {p.Cylinders}");
            // The lower bound is exclusive: 0.05 itself is rejected, while 1.5 passes.
            errors.Require(p.Radius is > 0.05f and <= 1.5f, File, field + ".radius", $"must lie between 0.05 and 1.5 metres, not {p.Radius}");
            // Spacing matters only with several cylinders: a radius of 0.4 needs at least 0.8, so
            // the default of 1 passes.
            errors.Require(p.Cylinders == 1 || p.Spacing >= 2f * p.Radius, File, field + ".spacing", "must be at least twice the radius so the cylinders do not overlap");
        }
        Presses = f.Presses;
    }
}
