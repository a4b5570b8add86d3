namespace Orvane.Platform.Dependencies;

/// <summary>The backend's check (and, where it can, repair) of what it needs on the device.</summary>
public interface IDependencyCheck
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
