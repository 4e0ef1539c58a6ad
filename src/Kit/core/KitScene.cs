using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Core;

/// <summary>Launch settings of the kit, usually from the command line.</summary>
public sealed class KitOptions
{
    /// <summary>Fill of the project's ad network; wins over the "adsmediation" setting.</summary>
    public AdFill? AdFill { get; set; }

    /// <summary>Where remote config fetches from: a file path or a file, http or https address.</summary>
    public string? RemoteConfigUrl { get; set; }

    /// <summary>The kit's debug-build switch.</summary>
    public bool DebugBuild { get; set; }

    /// <summary>Reads --ad-fill always|never|RATE, --remote-config URL and --kit-debug; other arguments are left alone.</summary>
    public static KitOptions FromCommandLine(IReadOnlyList<string> args)
    {
        var options = new KitOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            switch (name)
            {
                case "--ad-fill":
                    var fill = inline ?? Next(args, ref i, name);
                    options.AdFill = Local.AdFill.TryParse(fill, out var parsed)
                        ? parsed
                        : throw new ArgumentException($"--ad-fill takes always, never or a rate from 0 to 1, not \"{fill}\"");
                    break;
                case "--remote-config":
                    var url = inline ?? Next(args, ref i, name);
                    if (Tovimo.Engine.Net.WebClient.AddressProblem(url) is { } problem)
                        throw new ArgumentException($"--remote-config wants an absolute file path or a file, http or https address, not \"{url}\" ({problem})");
                    options.RemoteConfigUrl = url;
                    break;
                case "--kit-debug":
                    options.DebugBuild = true;
                    break;
            }
        }
        return options;
    }

    private static (string Name, string? Value) Split(string arg)
    {
        int eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    private static string Next(IReadOnlyList<string> args, ref int i, string name) =>
        i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
}

/// <summary>The kit's first scene: one object with the <see cref="Bootstrap"/>.</summary>
public static class KitScene
{
    public const int Index = 0;
    public const string Name = "Bootstrap";

    /// <summary>
    /// Registers scene 0 with the bootstrap, which loads <paramref name="gameSceneIndex"/> once
    /// the services exist, and applies the launch options. Load scene 0 afterwards to start.
    /// </summary>
    public static void Register(Host host, int gameSceneIndex = 1, KitOptions? options = null)
    {
        if (options is not null)
        {
            Development.SetDebugBuild(host, options.DebugBuild);
            var clients = KitClients.For(host);
            if (options.AdFill is not null) clients.Ads.FillOverride = options.AdFill;
            if (!string.IsNullOrWhiteSpace(options.RemoteConfigUrl)) clients.RemoteConfig.FetchUrl = options.RemoteConfigUrl;
        }
        host.Scenes.Register(Index, Name, h =>
        {
            var obj = new SceneObject(h, Name);
            obj.AddComponent<Bootstrap>().gameSceneIndex = gameSceneIndex;
        });
    }
}
