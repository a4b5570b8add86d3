namespace Orvane.Reactive;

/// <summary>An observable that also has a current value: the read-only face of a <see cref="Variable{T}"/>.</summary>
public interface IReadableData<T> : IObservable<T>
{
    /// <summary>The current value.</summary>
    T Value { get; }
}
