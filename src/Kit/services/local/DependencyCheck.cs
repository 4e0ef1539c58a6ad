namespace Tovimo.Zentrik.Local;

/// <summary>Outcome codes of the provider family's dependency check; 0 is the only usable one.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The provider family's check of what it needs on the device: a writable data folder. Answers
/// asynchronously, on a worker thread.
/// </summary>
public sealed class DependencyCheck(string dataFolder)
{
    private readonly object gate = new();
    private Task checks = Task.CompletedTask;

    /// <summary>The folder the providers keep their files in.</summary>
    public string DataFolder { get; set; } = dataFolder;

    /// <summary>What a check does on its worker thread; tests hold it back here.</summary>
    internal Func<string, DependencyStatus> Probe { get; set; } = Check;

    public Task<int> CheckAndFixDependenciesAsync()
    {
        var folder = DataFolder;
        var probe = Probe;
        var check = Task.Run(() => (int)probe(folder));
        lock (gate) checks = Task.WhenAll(checks, check);
        return check;
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for the checks still under way: each makes the
    /// folder and writes a file in it, which must not happen after the host has closed and its
    /// folder may be gone. True when none is left running.
    /// </summary>
    public bool WaitForChecks(TimeSpan limit)
    {
        Task running;
        lock (gate) running = checks;
        return ((IAsyncResult)running).AsyncWaitHandle.WaitOne(limit);
    }

    private static DependencyStatus Check(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return DependencyStatus.UnavailableInvalid;
        try
        {
            // "Fix" what can be fixed: a missing folder is made.
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".providers-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return DependencyStatus.UnavailableInvalid;
        }
    }
}
