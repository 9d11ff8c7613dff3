namespace Tarn;

/// <summary>What the dependency check of the analytics service answers; only <see cref="Available"/> lets it start.</summary>
public enum AnalyticsDependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>The analytics service the game reports to: a dependency check and events with typed parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, repairs) what the service needs; completes on any thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void LogEvent(string name);
}
