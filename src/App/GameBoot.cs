using Tovimo.Engine;
using Tovimo.Engine.Render;

namespace Tovimo.App;

/// <summary>Registers the game's scenes and loads the first one.</summary>
internal static class GameBoot
{
    public static void Build(Host host)
    {
        host.Scenes.Register(0, "Boot", static h =>
        {
            var camera = new SceneObject(h, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.BackgroundColor = Color.FromBytes(139, 229, 251);
        });
        host.LoadScene(0);
    }
}
