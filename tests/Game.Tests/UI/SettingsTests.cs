/*
 * Checks that choices made on the settings screen take effect and survive a restart, and also
 * covers the quit dialog and the loading caption. A restart is played by giving two Screens the
 * same temporary data directory, one after the other. The first must be disposed before the second
 * boots, and the directory is deleted in a finally block, so a failed assertion leaves nothing
 * behind.
 */
using Tovimo.Engine;

namespace Game.Tests.UI;

public class SettingsTests
{
    [Fact]
    public void Settings_AreStoredUnderTheirKeys_AndReadBackAfterARestart()
    {
        // A new directory holds no stored choices, so each click below flips a default.
        var dataDir = Directory.CreateTempSubdirectory("tovimo-settings-").FullName;
        try
        {
            using (var s = new Screens(dataDir: dataDir))
            {
                var settings = s.UI.menuSettings;
                s.ClickThrough(s.UI.menuMain.btnSettings!);
                s.Click(settings.togSFX!.myButton!);
                s.Click(settings.togVibrate!.myButton!);
                s.Click(settings.togFullScreen!.myButton!);
                s.Click(settings.togReducedFlashing!.myButton!);
                // Each press moves the frame cap on by one choice. Two presses from the default
                // reach "Unlimited", which is held as a target rate of 0.
                s.Click(settings.btnFrameCap!);
                s.Click(settings.btnFrameCap!);
                Assert.Equal("Unlimited", settings.tmpFrameCap!.Text);
                Assert.False(settings.togSFX.IsOn);
                Assert.True(s.Host.Screen.FullScreen);
                Assert.Equal(0, s.Host.Clock.TargetFrameRate);
                // The display options stay out of the saved record.
                Assert.DoesNotContain("display", s.Host.Prefs.GetString(UserData.KEY), StringComparison.OrdinalIgnoreCase);
            }

            // Declared inside the try, so this host is disposed before the finally block deletes
            // the directory it uses.
            using var again = new Screens(dataDir: dataDir);
            var game = again.Game;
            Assert.False(game.Sound);
            // The music switch was not clicked. It must still be on, which shows that the sound
            // switch did not write to the wrong key.
            Assert.True(game.BGM);
            Assert.False(game.Vibrate);
            var display = DisplaySettings.For(again.Host);
            Assert.True(display.FullScreen);
            Assert.True(display.ReducedFlashing);
            Assert.Equal(0, display.FrameCap);
            Assert.True(again.Host.Screen.FullScreen);
            Assert.Equal(0, again.Host.Clock.TargetFrameRate);
            // Applied at start-up without the settings screen ever opening.
            Assert.True(AudioManager.Instance!.audioSourceSFX!.Mute);
            again.ClickThrough(again.UI.menuMain.btnSettings!);
            Assert.False(again.UI.menuSettings.togSFX!.IsOn);
            Assert.True(again.UI.menuSettings.togReducedFlashing!.IsOn);
            // Vibration off: buttons no longer vibrate.
            int vibrations = again.Host.Device.Vibrations.Count;
            again.Click(again.UI.menuSettings.togBGM!.myButton!);
            // The count is compared with the one taken just before the click, so vibrations from
            // earlier steps do not matter.
            Assert.Equal(vibrations, again.Host.Device.Vibrations.Count);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void F11_AndTheFullScreenSwitch_StayInStep_AndF11IsKeptForTheNextLaunch()
    {
        var dataDir = Directory.CreateTempSubdirectory("tovimo-f11-").FullName;
        try
        {
            using (var s = new Screens(dataDir: dataDir))
            {
                var settings = s.UI.menuSettings;
                s.ClickThrough(s.UI.menuMain.btnSettings!);
                // F11 while the switch is on screen: the window and the switch both turn on.
                s.Press(Key.F11);
                Assert.True(s.Host.Screen.FullScreen);
                Assert.True(settings.togFullScreen!.IsOn);
                // The switch then turns both off, and F11 on again.
                s.Click(settings.togFullScreen.myButton!);
                Assert.False(s.Host.Screen.FullScreen);
                Assert.False(settings.togFullScreen.IsOn);
                // The order matters here: the switch has just stored "off", so the next launch is
                // full screen only if this key press is stored too.
                s.Press(Key.F11);
                Assert.True(settings.togFullScreen.IsOn);
            }

            using var again = new Screens(dataDir: dataDir);
            Assert.True(again.Host.Screen.FullScreen);
            Assert.True(DisplaySettings.For(again.Host).FullScreen);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void QuitDialog_YesQuits_NoClosesIt()
    {
        using var s = new Screens();
        s.Press(Key.Escape);
        s.Click(s.UI.menuQuit.btnNo!);
        // Looked at right after the click's own steps, without the half second other tests allow
        // for a hand-over: "No" has to bring back the main menu at once.
        Assert.Equal([MENU.MAIN], s.Open());
        Assert.Equal(MENU.MAIN, s.UI.activeMenu);
        // Asserted before "Yes" is pressed, so the final check can only be met by that button.
        Assert.False(s.Host.Device.QuitRequested);
        s.Press(Key.Escape);
        Assert.True(s.IsOpen(s.UI.objQuit));
        s.Click(s.UI.menuQuit.btnYes!);
        Assert.True(s.Host.Device.QuitRequested);
    }

    [Fact]
    public void LoadingCaption_CyclesItsDots_AndStopsWithTheScreen()
    {
        using var s = new Screens();
        var loading = s.UI.menuLoading;
        loading.Show();
        loading.Loading();
        // A second call while the caption is already running must not speed it up. Two loops side
        // by side would break the sequence expected below.
        loading.Loading();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Read before waiting, so the five samples fall at about 0, 0.2, 0.4, 0.6 and 0.8 s.
            // The cycle has four captions, so the fifth sample equals the first.
            seen.Add(loading.tmpLoadProgress!.Text);
            s.Wait(0.2);
        }
        Assert.Equal(["Now Loading .", "Now Loading . .", "Now Loading . . .", "Now Loading", "Now Loading ."], seen);
        loading.Hide();
        Assert.True(loading.doneLoading);
        Assert.Null(loading.crLoading);
    }
    [Fact]
    public void FitToFrameRate_IsOnAtFirst_AndItsSwitchIsKeptForTheNextLaunch()
    {
        var dataDir = Directory.CreateTempSubdirectory("tovimo-fit-").FullName;
        try
        {
            using (var s = new Screens(dataDir: dataDir))
            {
                var settings = s.UI.menuSettings;
                s.ClickThrough(s.UI.menuMain.btnSettings!);
                Assert.Equal("On", settings.tmpAutoScale!.Text);
                // The label and the optimizer are checked separately, since a right caption alone
                // would not show that the option is applied.
                Assert.True(s.Host.FindFirst<ScreenOptimizer>()!.fitFrameRate);
                s.Click(settings.btnAutoScale!);
                Assert.Equal("Off", settings.tmpAutoScale.Text);
                Assert.False(s.Host.FindFirst<ScreenOptimizer>()!.fitFrameRate);
            }
            using var again = new Screens(dataDir: dataDir);
            // The settings screen is not opened in this launch, so the stored "Off" has to be
            // applied during start-up.
            Assert.False(again.Host.FindFirst<ScreenOptimizer>()!.fitFrameRate);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
