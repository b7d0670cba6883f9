namespace Mintline.Engine;

/// <summary>
/// A set of small non-negative ids (vertex numbers of one cut): a mark per id, cleared at once by moving to the
/// next mark, so a pass can start a new set without touching what the last one held.
/// </summary>
internal sealed class IdSet
{
    private int[] _marks = new int[64];
    private int _mark = 1;

    public void Clear()
    {
        if (++_mark != int.MaxValue) return;
        Array.Clear(_marks);
        _mark = 1;
    }

    public bool Contains(int id) => (uint)id < (uint)_marks.Length && _marks[id] == _mark;

    /// <summary>Adds <paramref name="id"/>; false if it was there already.</summary>
    public bool Add(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (id >= _marks.Length) Array.Resize(ref _marks, Math.Max(id + 1, 2 * _marks.Length));
        if (_marks[id] == _mark) return false;
        _marks[id] = _mark;
        return true;
    }
}
