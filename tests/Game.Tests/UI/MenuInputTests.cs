/*
 * Checks that a drag on the main menu and an arrow key held in the song list leave the joystick
 * unmoved, while the same drag steers during a run. EmptyPoint gives one start point for both
 * drags. Repeating the drag in the run shows that the point does reach the joystick, so the first
 * result comes from the screen in front.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Game.Tests.UI;

public class MenuInputTests
{
    /// <summary>A window point on the screen shown where nothing but the joystick's touch area takes the pointer.</summary>
    private static Vector2 EmptyPoint(Screens s)
    {
        // Scans row by row in steps of 16, over x from 1/8 to 1/2 of the width and y from 1/4 to
        // 3/4 of the height. The first point whose raycast lands on a VirtualJoystick is returned.
        var ui = UIContext.For(s.Host);
        var screen = s.Host.Screen;
        for (int y = screen.Height / 4; y < screen.Height * 3 / 4; y += 16)
            for (int x = screen.Width / 8; x < screen.Width / 2; x += 16)
                if (ui.Raycast(new Vector2(x, y))?.GetComponent<VirtualJoystick>() is not null) return new Vector2(x, y);
        Assert.Fail("no empty place on the screen");
        return default;
    }

    [Fact]
    public void ADragOnTheMainMenu_AndArrowKeysInTheSongList_DoNotSteerTheNextRun_NorShowTheKnob()
    {
        using var s = new Screens();
        var joystick = s.Game.joystick!;
        var from = EmptyPoint(s);
        s.Host.Keys.PointerDown(from);
        s.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Keys.MovePointer(from + new Vector2(i * 25f, 0f));
            s.Host.Step();
            Assert.False(joystick.knobArea!.SceneObject.ActiveInHierarchy, "the knob is drawn on the main menu");
        }
        s.Host.Keys.PointerUp();
        s.Host.Step();
        Assert.Equal(MENU.MAIN, s.UI.activeMenu);

        s.ClickThrough(s.UI.menuMain.btnPlay!);
        Assert.Equal(MENU.SONGSELECT, s.UI.activeMenu);
        s.Host.Keys.Hold(Key.Right);
        s.Host.Step(40);
        s.Host.Keys.Release(Key.Right);
        s.Host.Step();
        // The stick keeps its offset after a release, as the last assertion relies on, so zero
        // here covers the earlier drag as well as the key.
        Assert.Equal(0f, joystick.StickX);

        // The run starts in the middle of the road.
        s.UI.menuSongSelect.SetActive(false);
        s.StartRun();
        s.Wait(1);
        Assert.InRange(s.Game.camMove!.player!.Transform.Position.X, -0.05f, 0.05f);

        // On the run's own screen the same drag steers.
        s.Host.Keys.PointerDown(from);
        s.Host.Step();
        Assert.True(joystick.knobArea!.SceneObject.ActiveInHierarchy);
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Keys.MovePointer(from + new Vector2(i * 25f, 0f));
            s.Host.Step();
        }
        s.Host.Keys.PointerUp();
        s.Host.Step();
        Assert.True(joystick.StickX > 10f, $"the stick is at {joystick.StickX}");
    }
}
