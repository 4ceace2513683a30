namespace Bloomguard.Game;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>The check that the cloud services can run here; it may report on another thread.</summary>
public interface ICloudDependencyCheck
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>The desktop has no cloud SDK to fix up: the check succeeds at once.</summary>
public sealed class LocalDependencyCheck : ICloudDependencyCheck
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}
