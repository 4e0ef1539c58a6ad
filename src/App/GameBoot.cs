using System.Collections;
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Tovimo.App;

/// <summary>
/// Starts the game as the player gets it (scene 0 starts the services kit, which then loads the
/// game scene) and runs the kit's debug commands from the command line.
/// </summary>
internal static class GameBoot
{
    /// <summary>Debug commands wait until the kit's clients have had time to start and load ads.</summary>
    private const float CommandDelay = 2.5f;

    public static void Build(Host host, KitOptions kitOptions, IReadOnlyList<string> kitCommands, bool endless, bool developer = false, NoteTab? tab = null)
    {
        GameSettings.Of(host).Endless = endless;
        GameSettings.Of(host).Tab = tab;
        GameSettings.Of(host).Developer = developer;
        GameContent.Boot(host, kitOptions);
        if (kitCommands.Count > 0) host.StartRoutine(RunCommands(host, kitCommands));
    }

    private static IEnumerator RunCommands(Host host, IReadOnlyList<string> commands)
    {
        yield return new WaitRealSeconds(CommandDelay);
        foreach (var command in commands)
        {
            host.Log.Info($"Kit command '{command}': {KitDebugCommands.Execute(host, command)}");
            yield return null;
        }
    }
}
