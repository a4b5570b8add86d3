namespace Orvane.Platform.Dependencies;

/// <summary>What the backend's check of its on-device dependencies found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The backend's check (and, where it can, repair) of what it needs on the device.</summary>
public interface IDependencyCheck
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>
/// On the desktop every layer the backend needs ships with the app, so the check answers
/// <see cref="DependencyStatus.Available"/>; <see cref="Status"/> makes it answer otherwise, for tests.
/// </summary>
public sealed class LocalDependencyCheck : IDependencyCheck
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
}
