using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.UI;

/// <summary>
/// Scene 1 booted as the player gets it, run until the main menu has opened, with helpers that
/// press what a player presses: widgets through the pointer, keys through the keyboard.
/// </summary>
internal sealed class Screens : IDisposable
{
    /// <summary>Real seconds the loading sequence may take.</summary>
    public const double LoadLimit = 30;

    public Screens(AdFill? fill = null, string? dataDir = null, bool waitForMenu = true)
    {
        Host = TestGame.Boot(dataDir: dataDir, adFill: fill, toMenu: waitForMenu);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public UIManager UI => UIManager.Instance!;
    public GameManager Game => GameManager.Instance!;

    /// <summary>Clicks a widget at the centre of its rectangle, as the mouse would.</summary>
    public void Click(Component widget)
    {
        Assert.True(widget.SceneObject.ActiveInHierarchy, $"{widget.SceneObject.Name} is not on screen");
        Host.Step();
        var rect = RectTransform.Of(widget.SceneObject);
        var canvas = rect.Canvas!;
        var point = canvas.CanvasToScreen(rect.CanvasRect.Center);
        Host.Keys.PointerDown(point);
        Host.Step();
        Host.Keys.PointerUp();
        Host.Step(2);
    }

    public void Press(Key key)
    {
        Host.Keys.Press(key);
        Host.Step(2);
    }

    /// <summary>Runs real seconds (also while the time scale is 0).</summary>
    public void Wait(double seconds) => Host.RunFor(seconds);

    public bool Until(Func<bool> condition, double limit = 10) => Host.RunUntil(condition, limit);

    public bool IsOpen(SceneObject? screen) => screen is not null && screen.ActiveSelf;

    public void Dispose() => Host.Dispose();
}
