namespace Orvane.Platform.Dependencies;

/// <summary>
/// On the desktop every layer the backend needs ships with the app, so the check answers
/// <see cref="DependencyStatus.Available"/>; <see cref="Status"/> makes it answer otherwise, for tests.
/// </summary>
public sealed class LocalDependencyCheck : IDependencyCheck
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
}
