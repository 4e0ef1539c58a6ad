using System.Collections;
using Tovimo.Engine;
using Tovimo.Engine.Render;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Tovimo.App;

/// <summary>
/// Registers the scenes and loads the first: scene 0 starts the services kit, which then loads
/// scene 1, where the game begins.
/// </summary>
internal static class GameBoot
{
    public const int GameScene = 1;

    /// <summary>Debug commands wait until the kit's clients have had time to start and load ads.</summary>
    private const float CommandDelay = 2.5f;

    public static void Build(Host host, KitOptions kitOptions, IReadOnlyList<string> kitCommands)
    {
        KitScene.Register(host, GameScene, kitOptions);
        host.Scenes.Register(GameScene, "Game", static h =>
        {
            var camera = new SceneObject(h, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.BackgroundColor = Color.FromBytes(139, 229, 251);
        });
        AdOverlayView.Install(host);
        if (kitCommands.Count > 0) host.StartRoutine(RunCommands(host, kitCommands));
        host.LoadScene(KitScene.Index);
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
