using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Kit.Tests;

/// <summary>
/// A headless host on its own temporary assets and data folders, with the kit's resources
/// written as a test asks, booted through scene 0 like the app does.
/// </summary>
internal sealed class KitHost : IDisposable
{
    public const string AllOn = """
        {"configs":[{"name":"TovAdsMediation","enable":true},{"name":"TovCloudProviders","enable":true},{"name":"TovInstallAttribution","enable":true}]}
        """;
    public const string Mediation = """{"appKeyIos":"ios-key","appKeyAndroid":"android-key","consent":true,"fill":"always"}""";
    public const string Attribution = """{"devKey":"dev-key","appId":"id42"}""";

    private readonly string assets;
    private readonly bool ownsData;

    public KitHost(int platform = 11, string? serviceConfigurations = AllOn, string? mediation = Mediation,
        string? attribution = Attribution, string? dataDir = null, string? remoteDefaults = null)
    {
        assets = Directory.CreateTempSubdirectory("kit-assets-").FullName;
        var resources = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(resources);
        Write(resources, "ServiceConfigurations.json", serviceConfigurations);
        Write(resources, "adsmediation.json", mediation);
        Write(resources, "installattribution.json", attribution);
        Write(resources, KitClients.RemoteConfigDefaultsResource + ".json", remoteDefaults);
        ownsData = dataDir is null;
        Data = dataDir ?? Directory.CreateTempSubdirectory("kit-data-").FullName;
        Host = new HeadlessHost(new HostOptions
        {
            Folders = new DataFolders(assets, Data),
            Seed = 7,
            RethrowExceptions = true,
            LogToFile = false,
            LogToConsole = false,
        });
        Host.Device.PlatformCode = platform;
        Host.Scenes.Register(1, "Game", _ => { });
    }

    public HeadlessHost Host { get; }
    public string Data { get; }

    public Bootstrap Bootstrap => Bootstrap.Instance ?? throw new InvalidOperationException("the kit has not booted");
    public KitClients Clients => KitClients.For(Host);

    /// <summary>Loads scene 0 and runs until the start-up pass and the game scene load are done.</summary>
    public KitHost Boot()
    {
        KitScene.Register(Host, gameSceneIndex: 1);
        Host.LoadScene(0);
        Host.Step(3);
        return this;
    }

    public T Service<T>() where T : class => Bootstrap.GetRequiredService<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered");

    public IReadOnlyList<AnalyticsRecord> Events => [.. Clients.Analytics.ReadBack().Where(r => r.IsEvent)];

    /// <summary>Log lines written after a mark taken with <see cref="Mark"/>.</summary>
    public IReadOnlyList<LogLine> LinesSince(int mark) => [.. Host.Log.Lines.Skip(mark)];

    public int Mark() => Host.Log.Lines.Count;

    public void Dispose()
    {
        Host.Dispose();
        TryDelete(assets);
        if (ownsData) TryDelete(Data);
    }

    private static void Write(string folder, string file, string? text)
    {
        if (text is not null) File.WriteAllText(Path.Combine(folder, file), text);
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static class TaskWait
{
    /// <summary>
    /// Blocks until a worker-thread task is done. Tests stay synchronous on purpose: the host is
    /// bound to the test's thread, which an await could leave.
    /// </summary>
    public static bool Finishes(Task? task) =>
        task is not null && ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30));
}
