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
    /// <summary>The folder the providers keep their files in.</summary>
    public string DataFolder { get; set; } = dataFolder;

    public Task<int> CheckAndFixDependenciesAsync()
    {
        var folder = DataFolder;
        return Task.Run(() => (int)Check(folder));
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
