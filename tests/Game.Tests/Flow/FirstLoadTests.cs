/*
 * Compares two stage loads: the first must finish in less than GameManager.LOAD_DELAY, while a
 * retry must keep the old stage for most of that delay before replacing it.
 */
namespace Game.Tests.Flow;

public class FirstLoadTests
{
    [Fact]
    public void TheFirstLevel_LoadsWithoutTheWaitForAClosingScreen_WhileAReplacedOneWaits()
    {
        using var host = TestGame.Boot(toMenu: false);
        // The stage's build begins by turning the camera to the game view.
        Assert.True(host.RunUntil(() => GameManager.Instance?.camMove?.currentPosition == CameraMovement.CAMERA_POSITION.GAME, 30));
        // Timing starts at the camera turn, so the boot before it does not count towards the load.
        double start = host.Clock.Time;
        Assert.True(host.RunUntil(() => GameManager.Instance?.environment is not null, 10));
        Assert.True(host.Clock.Time - start < GameManager.LOAD_DELAY, $"the first level took {host.Clock.Time - start:0.00} s");

        Assert.True(host.RunUntil(() => UIManager.Instance!.IsLoaded, 30));
        var first = GameManager.Instance!.environment;
        var load = GameManager.Instance.StartRoutine(GameManager.Instance.RetryLevel());
        // At 80 percent of the delay the old stage must still be the same object.
        host.RunFor(GameManager.LOAD_DELAY * 0.8);
        Assert.Same(first, GameManager.Instance.environment);
        Assert.True(host.RunUntil(() => !load.IsRunning, 5));
        Assert.NotSame(first, GameManager.Instance.environment);
    }
}
