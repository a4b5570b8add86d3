namespace Orvane.Tests.Reactive;

using System.Globalization;
using Orvane.Reactive;

/// <summary>One ordered record of deliveries and life-cycle calls, shared by everything a test observes.</summary>
internal sealed class EventLog
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    public IObservable<T>.ChangedCallback Recorder<T>(string name) =>
        value => _entries.Add(string.Create(CultureInfo.InvariantCulture, $"{name}:{value}"));

    public Subscription Subscribe<T>(IObservable<T> source, string name) => source.Subscribe(Recorder<T>(name));

    /// <summary>Returns the entries so far and starts afresh, so each step of a test asserts only its own part.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }
}

/// <summary>A subscription that only records what is done to it.</summary>
internal sealed class ProbeSubscription(EventLog log, string name) : Subscription
{
    public override void Pause() => log.Add($"{name}.Pause");

    public override void Resume() => log.Add($"{name}.Resume");

    public override void Terminate() => log.Add($"{name}.Terminate");
}
