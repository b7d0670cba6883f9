namespace Velmora;

/// <summary>
/// The endpoint's pending events, newest on top, bounded: a push onto a full log drops the oldest
/// event and counts it. Thread-safe, though the endpoint uses it from the main thread only.
/// </summary>
public sealed class EventLog
{
    public const int DefaultCapacity = 10_000;

    private readonly object _gate = new();
    private readonly string[] _items;
    private int _bottom;
    private int _count;

    public EventLog(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "EventLog: the capacity must be at least 1");
        _items = new string[capacity];
    }

    public int Capacity => _items.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Events dropped since the count was last taken with <see cref="TakeDropped"/>.</summary>
    public int Dropped { get; private set; }

    public void Push(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        lock (_gate)
        {
            if (_count == _items.Length)
            {
                // The oldest event makes room.
                _items[_bottom] = json;
                _bottom = (_bottom + 1) % _items.Length;
                Dropped++;
                return;
            }
            _items[(_bottom + _count) % _items.Length] = json;
            _count++;
        }
    }

    public bool TryPop(out string json)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                json = "";
                return false;
            }
            int top = (_bottom + _count - 1) % _items.Length;
            json = _items[top];
            _items[top] = null!;
            _count--;
            return true;
        }
    }

    /// <summary>Pops from the top, newest first, until the texts would pass <paramref name="maxChars"/> (at least one is taken).</summary>
    public List<string> PopBatch(int maxChars = int.MaxValue)
    {
        var batch = new List<string>();
        lock (_gate)
        {
            long chars = 0;
            while (_count > 0)
            {
                int top = (_bottom + _count - 1) % _items.Length;
                var item = _items[top];
                if (batch.Count > 0 && chars + item.Length + 1 > maxChars) break;
                chars += item.Length + 1;
                batch.Add(item);
                _items[top] = null!;
                _count--;
            }
        }
        return batch;
    }

    /// <summary>The events, top first, without removing any.</summary>
    public List<string> ToList()
    {
        lock (_gate)
        {
            var list = new List<string>(_count);
            for (int i = _count - 1; i >= 0; i--) list.Add(_items[(_bottom + i) % _items.Length]);
            return list;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_items);
            _bottom = 0;
            _count = 0;
        }
    }

    public int TakeDropped()
    {
        lock (_gate)
        {
            int n = Dropped;
            Dropped = 0;
            return n;
        }
    }
}
