using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

/// <summary>
/// The one place the game's content is registered: every template by its resource path and the
/// game scene. The app and the game's tests both start through here, so tests run the scene the
/// player gets.
/// </summary>
public static class GameContent
{
    /// <summary>Registers every template and scene 1.</summary>
    public static void Register(Host host)
    {
        Families.Of(host).Seal();
        // One line per area; each registers its templates beside the builders that make them.
        WorldTemplates.Register(host);
        ScreenTemplates.Register(host);
        CarTemplates.Register(host);
        LevelTemplates.Register(host);
        host.Scenes.Register(GameScene.Index, GameScene.Name, GameScene.Build);
    }

    /// <summary>
    /// Registers the kit's boot scene (which loads the game scene once the services exist), the
    /// content and the ad overlay, and loads scene 0 at the end of the frame.
    /// </summary>
    public static void Boot(Host host, KitOptions? kitOptions = null)
    {
        KitScene.Register(host, GameScene.Index, kitOptions);
        Register(host);
        AdOverlayView.Install(host);
        host.LoadScene(KitScene.Index);
    }

    /// <summary>Registers a family of templates: one path and one build per member.</summary>
    public static void RegisterFamily<T>(this Host host, IEnumerable<T> members, Func<T, string> path, Func<T, SceneObject> build)
    {
        foreach (var member in members)
        {
            var m = member;
            host.Templates.Register(path(m), () => build(m));
        }
    }
}
