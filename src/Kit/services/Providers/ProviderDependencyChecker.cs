using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Providers;

/// <summary>Runs the provider family's dependency check at start-up and publishes its outcome.</summary>
[InjectService(Package = "TovCloudProviders")]
[StartupService]
public sealed class ProviderDependencyChecker : Component, IStartup
{
    private volatile int dependencyStatus = (int)Local.DependencyStatus.UnavailableOther;
    private volatile bool isFinishedChecking;

    /// <summary>0 when the providers can run; another code names why not.</summary>
    public int DependencyStatus => dependencyStatus;

    /// <summary>Written after <see cref="DependencyStatus"/>, from the thread the check answers on.</summary>
    public bool IsFinishedChecking => isFinishedChecking;

    /// <summary>The check's answer as it is handled; for waiting on it off the main thread.</summary>
    internal Task? Completion { get; private set; }

    public void Startup()
    {
        // Taken here, on the main thread; the answer arrives on a worker thread.
        var log = Host.Log;
        Completion = KitClients.For(Host).Dependencies.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            int status = task.IsCompletedSuccessfully ? task.Result : (int)Local.DependencyStatus.UnavailableOther;
            dependencyStatus = status;
            isFinishedChecking = true;
            if (status != 0)
                log.Error("Could not resolve all provider dependencies: " + (Local.DependencyStatus)status);
        }, TaskScheduler.Default);
    }
}
