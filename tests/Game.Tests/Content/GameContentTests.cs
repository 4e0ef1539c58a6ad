/*
 * Boots the whole game and checks that it arrives in the game scene with its camera, lights,
 * canvas and managers, then that every registered template can be built.
 */
using Tovimo.Engine;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Game.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void Boot_ReachesTheGameScene_WithCameraSunAndCanvas()
    {
        using var host = TestGame.Boot();

        Assert.Equal(GameScene.Index, host.SceneIndex);
        Assert.Equal("Game", host.SceneName);
        var camera = Camera.Main(host);
        Assert.NotNull(camera);
        Assert.Equal("MainCamera", camera.Tag);
        Assert.NotEmpty(RenderScene.Of(host).Lights);
        Assert.NotNull(host.FindObject(GameScene.CanvasName)?.GetComponent<Canvas>());
        Assert.NotNull(host.FindObject(GameScene.ManagersName));
    }

    [Fact]
    public void EveryRegisteredTemplate_Instantiates()
    {
        using var host = TestGame.Boot();
        var failures = new List<string>();
        // The paths are copied to a list first, so a template that registers another while being
        // built cannot disturb the loop.
        foreach (var path in host.Templates.Paths.ToList())
        {
            try
            {
                var obj = host.Instantiate(host.Templates.Find(path));
                if (obj is null) failures.Add($"{path}: no object");
                else SceneObject.Destroy(obj);
            }
            catch (Exception e)
            {
                // Failures are gathered rather than thrown, so one run names every broken
                // template.
                failures.Add($"{path}: {e.Message}");
            }
        }
        host.Step(2);
        Assert.Empty(failures);
    }
}
