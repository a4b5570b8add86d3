/*
 * Pushes the same run of integers through two equivalent operator chains, one per library, and
 * reports the time per assignment. Setup wires both chains to one shared sum, and each benchmark
 * then assigns only its own source.
 */
namespace Orvane.Bench;

using BenchmarkDotNet.Attributes;
using Orvane.Reactive;
using R3;

/// <summary>An assignment travelling Map → Filter → CombineLatest to one subscriber, against the same chain on R3.</summary>
[MemoryDiagnoser]
public class OperatorChainBenchmarks
{
    private const int Assignments = 1000;

    private readonly Variable<int> _variable = new(0);
    private readonly Variable<int> _other = new(1);
    private readonly ReactiveProperty<int> _property = new(0);
    private readonly ReactiveProperty<int> _otherProperty = new(1);
    private int _next;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        // Doubled values divisible by three are dropped: 1 gives 2 and passes, 3 gives 6 and
        // stops. The second source stays at 1, so an assigned 1 adds 2 + 1 = 3.
        _variable.Map(v => v * 2).Filter(v => v % 3 != 0).CombineLatest(_other)
            .Subscribe(pair => _sum += pair.Item1 + pair.Item2);
        _property.Select(v => v * 2).Where(v => v % 3 != 0).CombineLatest(_otherProperty, (a, b) => (a, b))
            .Subscribe(pair => _sum += pair.a + pair.b);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Assignments)]
    public long R3Chain()
    {
        for (var i = 0; i < Assignments; i++)
        {
            // Counting on across calls makes each assignment differ from the one before.
            _property.Value = ++_next;
        }

        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Assignments)]
    public long OrvaneChain()
    {
        for (var i = 0; i < Assignments; i++)
        {
            _variable.Value = ++_next;
        }

        return _sum;
    }
}
