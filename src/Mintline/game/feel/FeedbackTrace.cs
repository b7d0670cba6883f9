using System.Globalization;
using System.Text;

namespace Mintline.Game;

/// <summary>What the feel director did for each moment, frame by frame; written to a file on request, one line per entry.</summary>
public sealed class FeedbackTrace
{
    /// <summary>
    /// One answer: the frame, the moment, the sound (the clip, its voice and pitch that started, "limited" when its voices were busy,
    /// "off", or "none"), the pop-up's text (empty: none), the trauma added to the shake, and the particle effects played
    /// for it in the same frame.
    /// </summary>
    public sealed record Entry(int Frame, Cue Cue, string Sound, string Popup, float Shake)
    {
        public string Line => string.Create(CultureInfo.InvariantCulture,
            $"frame={Frame} cue={Cue} sound={Sound} popup=\"{Popup}\" shake={Shake:0.##}");
    }

    private readonly List<Entry> _entries = new();
    private readonly List<(int frame, string name)> _effects = new();

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Entries kept; beyond it the oldest go, so hours of play do not pile up a trace nobody asked to write.</summary>
    public int Limit { get; set; } = 10_000;

    /// <summary>Particle effects played, by frame and object name.</summary>
    public IReadOnlyList<(int frame, string name)> Effects => _effects;

    public void Add(Entry e)
    {
        _entries.Add(e);
        Trim(_entries);
    }

    public void AddEffect(int frame, string name)
    {
        _effects.Add((frame, name));
        Trim(_effects);
    }

    // A quarter at a time, so trimming costs little per entry.
    private void Trim<T>(List<T> list)
    {
        if (list.Count - Limit > Limit / 4) list.RemoveRange(0, list.Count - Limit);
    }

    public string Text()
    {
        var sb = new StringBuilder();
        int e = 0;
        foreach (var entry in _entries)
        {
            while (e < _effects.Count && _effects[e].frame <= entry.Frame)
            {
                sb.Append(CultureInfo.InvariantCulture, $"frame={_effects[e].frame} effect={_effects[e].name}\n");
                e++;
            }
            sb.Append(entry.Line).Append('\n');
        }
        for (; e < _effects.Count; e++) sb.Append(CultureInfo.InvariantCulture, $"frame={_effects[e].frame} effect={_effects[e].name}\n");
        return sb.ToString();
    }
}
