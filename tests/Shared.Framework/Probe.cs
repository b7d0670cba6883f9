using Velmora;

namespace TestSupport;

/// <summary>A listener with a name: records its start and end in a shared journal.</summary>
public sealed class Probe
{
    private readonly List<string> _journal;
    private readonly Func<float, Task>? _body;

    public Probe(string name, List<string> journal, Func<float, Task>? body = null)
    {
        Name = name;
        _journal = journal;
        _body = body;
    }

    public string Name { get; }

    public List<float> Values { get; } = new();

    public async Task Listen(float value)
    {
        Values.Add(value);
        _journal.Add($"{Name}:start");
        if (_body is not null) await _body(value);
        _journal.Add($"{Name}:end");
    }

    /// <summary>A listener that suspends for game seconds.</summary>
    public static Func<float, Task> Waits(float seconds) => _ => ExtTask.WaitSeconds(seconds);

    public static Func<float, Task> Fails(string message) => _ => Task.FromException(new InvalidOperationException(message));
}
