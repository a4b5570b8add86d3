/*
 * Compares the cost of one emission in two subject types as the number of subscribers grows. Setup
 * attaches the same summing handler to both, and each benchmark emits to its own subject.
 */
namespace Orvane.Bench;

using BenchmarkDotNet.Attributes;
using Orvane.Reactive;
using R3;

/// <summary>One emission reaching every subscriber, against R3's <c>Subject</c>.</summary>
[MemoryDiagnoser]
public class SubjectEmissionBenchmarks
{
    private const int Emissions = 1000;

    private readonly PublishSubject<int> _publishSubject = new();
    private readonly Subject<int> _subject = new();
    private long _sum;

    [Params(1, 10, 100)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Subscribers; i++)
        {
            // Both subjects get equal handlers, so with 10 subscribers one benchmark call adds 10
            // × 499,500 to the sum.
            _publishSubject.Subscribe(value => _sum += value);
            _subject.Subscribe(value => _sum += value);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Emissions)]
    public long R3Subject()
    {
        for (var i = 0; i < Emissions; i++)
        {
            _subject.OnNext(i);
        }

        // Returning the sum hands the result to the harness, so the handlers' work stays
        // observable.
        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Emissions)]
    public long OrvanePublishSubject()
    {
        for (var i = 0; i < Emissions; i++)
        {
            _publishSubject.Emit(i);
        }

        return _sum;
    }
}
