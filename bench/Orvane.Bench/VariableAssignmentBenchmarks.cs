/*
 * Compares assigning a value holder in two libraries for several subscriber counts. Setup
 * subscribes identical summing handlers to both holders, and each benchmark assigns a rising
 * counter to its own.
 */
namespace Orvane.Bench;

using BenchmarkDotNet.Attributes;
using Orvane.Reactive;
using R3;

/// <summary>One assignment of a value holder reaching every subscriber, against R3's <c>ReactiveProperty</c>.</summary>
[MemoryDiagnoser]
public class VariableAssignmentBenchmarks
{
    private const int Assignments = 1000;

    private readonly Variable<int> _variable = new(0);
    private readonly ReactiveProperty<int> _property = new(0);
    /// <summary>
    /// Kept between calls and not reset: the first call assigns 1 to 1000 and the next continues at
    /// 1001. Restarting the count inside a benchmark would keep values distinct only within one
    /// call.
    /// </summary>
    private int _next;
    private long _sum;

    [Params(1, 10, 100)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Subscribers; i++)
        {
            _variable.Subscribe(value => _sum += value);
            _property.Subscribe(value => _sum += value);
        }
    }

    // Every assignment carries a new value, because ReactiveProperty skips equal ones.
    [Benchmark(Baseline = true, OperationsPerInvoke = Assignments)]
    public long R3ReactiveProperty()
    {
        for (var i = 0; i < Assignments; i++)
        {
            _property.Value = ++_next;
        }

        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Assignments)]
    public long OrvaneVariable()
    {
        for (var i = 0; i < Assignments; i++)
        {
            _variable.Value = ++_next;
        }

        return _sum;
    }
}
