using BenchmarkDotNet.Attributes;
using R3;
using Velmora;

namespace Mintline.Bench;

/// <summary>
/// Raising a sorted signal whose 8 listeners complete synchronously, split over 2 order groups,
/// beside a plain C# event and an R3 subject with the same 8 handlers.
/// Targets: at most twice the plain event's time, nothing allocated per invoke.
/// </summary>
[MemoryDiagnoser]
public class SignalBench
{
    private const int Listeners = 8;

    private readonly ActionSortedSingle<float> _signal = new();
    private readonly Subject<float> _subject = new();
    private readonly List<IDisposable> _subscriptions = new();
    private Handler[] _handlers = Array.Empty<Handler>();

    private event Action<float>? PlainEvent;

    private sealed class Handler
    {
        public float Sum;

        public void On(float value) => Sum += value;

        public Task Listen(float value)
        {
            Sum += value;
            return Task.CompletedTask;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _handlers = Enumerable.Range(0, Listeners).Select(_ => new Handler()).ToArray();
        for (int i = 0; i < Listeners; i++)
        {
            var h = _handlers[i];
            _signal.Register(true, h.Listen, ViewCore.ConstClient, order: i % 2);
            PlainEvent += h.On;
            _subscriptions.Add(_subject.Subscribe(h.On));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subject.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainEventInvoke() => PlainEvent?.Invoke(1f);

    [Benchmark]
    public Task SortedSignalInvoke() => _signal.Invoke(1f, ViewCore.ConstClient);

    [Benchmark]
    public void R3SubjectOnNext() => _subject.OnNext(1f);
}
