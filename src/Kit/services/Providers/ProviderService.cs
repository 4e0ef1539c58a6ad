using System.Collections;
using Tovimo.Engine;
using Tovimo.Zentrik.Core;

namespace Tovimo.Zentrik.Providers;

/// <summary>A provider that switches on once the dependency check has answered that all is there.</summary>
public abstract class ProviderService : Component
{
    public abstract bool Enable { get; set; }

    /// <summary>Waits for the dependency check on the main thread, then enables the service if it passed.</summary>
    public void Startup() => StartRoutine(WaitForDependencies());

    private IEnumerator WaitForDependencies()
    {
        var checker = Bootstrap.Instance?.GetRequiredService<ProviderDependencyChecker>();
        if (checker is null) yield break;
        while (!checker.IsFinishedChecking) yield return null;
        if (checker.DependencyStatus == 0) Enable = true;
    }
}
