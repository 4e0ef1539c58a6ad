using System.Numerics;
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

    public Screens(AdFill? fill = null, string? dataDir = null, bool waitForMenu = true, bool endless = false)
    {
        Host = TestGame.Boot(dataDir: dataDir, adFill: fill, toMenu: waitForMenu, endless: endless);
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

    /// <summary>
    /// Steps until the condition holds or <paramref name="seconds"/> of wall time pass: for what
    /// finishes on other threads (file and web reads), which simulated time does not hurry.
    /// </summary>
    public bool UntilWall(Func<bool> condition, double seconds = 20) => Host.RunUntilWall(condition, seconds);

    /// <summary>Waits for the song catalog, read from its file beside the game.</summary>
    public void WaitForCatalog() => Assert.True(UntilWall(() => TovimoManager.Instance?.songs.c is not null), "the catalog was not read");

    public bool IsOpen(SceneObject? screen) => screen is not null && screen.ActiveSelf;

    /// <summary>The screens that are up, by menu value.</summary>
    public MENU[] Open() => [.. Enum.GetValues<MENU>().Where(m => IsOpen(UI.ScreenObject(m)))];

    /// <summary>Clicks and lets the hand-over (0.35 s of real time) and the next screen's opening run.</summary>
    public void ClickThrough(Component widget)
    {
        Click(widget);
        Wait(0.5);
    }

    /// <summary>Opens the HUD and the tap-to-start screen, taps, and runs until the run is on.</summary>
    public void StartRun(string? song = null)
    {
        WaitForCatalog();
        Game.selectedSong = song ?? Game.selectedSong;
        if (string.IsNullOrEmpty(Game.selectedSong)) Game.selectedSong = TovimoManager.Instance!.songs.c![0].id;
        UI.menuMain.SetActive(false);
        UI.SetActive(MENU.GAMEPLAY, true);
        UI.SetActive(MENU.TUTORIAL, true);
        Host.Step(2);
        ClickThrough(UI.menuTutorial.btnClose!);
        Assert.True(UntilWall(() => Game.IsGameplay, 30), "the run did not start");
        Host.Step(2);
    }

    /// <summary>Starts a run and ends it at once below three stars, passing the revive offer, to the lose screen.</summary>
    public void LoseARun()
    {
        StartRun();
        Game.FinishStage();
        Host.Step(2);
        if (IsOpen(UI.objRevive)) Click(UI.menuRevive.skipAds!);
        Wait(0.5);
        Assert.True(IsOpen(UI.objLose), "the lose screen did not open");
    }

    /// <summary>Opens the run's screens for a song and taps to start, as the song list does.</summary>
    public void StartRunExpectingFailure(string song)
    {
        Game.selectedSong = song;
        UI.menuMain.SetActive(false);
        UI.SetActive(MENU.GAMEPLAY, true);
        UI.SetActive(MENU.TUTORIAL, true);
        Host.Step(2);
        ClickThrough(UI.menuTutorial.btnClose!);
    }

    public AdNetworkClient Ads => KitClients.For(Host).Ads;

    public void WaitForVideo() => Assert.True(Until(() => AdsManager.Instance!.IsRewardedReady(), 10), "no rewarded video loaded");

    /// <summary>Plays the showing rewarded video to its end (it pays) or closes it as soon as it may be (it does not).</summary>
    public void Video(bool toTheEnd)
    {
        Host.Step();
        var overlay = Ads.Overlay;
        Assert.NotNull(overlay);
        Assert.True(Until(() => toTheEnd ? overlay!.Finished : overlay!.CanClose, 40), "the video did not run");
        Host.Step();
        Assert.True(overlay!.Close());
        Host.Step(2);
    }

    /// <summary>Puts the level's car at a share of the road to the finish line, which sets the run's stars.</summary>
    public void CarAt(float share)
    {
        var level = Game.levelController!;
        level.playerMove!.Transform.Position = new Vector3(0, 0.05f, level.finishLine!.Position.Z * share);
        Host.Step(2);
    }

    /// <summary>A run that ended with a reward: the HUD closed and a result screen opened as the run's end does.</summary>
    public void Ended(float share, int reward, MENU result)
    {
        Game.IsGameplay = false;
        Game.IsFinish = true;
        CarAt(share);
        Game.tempMoney = reward;
        UI.menuMain.SetActive(false);
        UI.SetActive(MENU.GAMEPLAY, false);
        UI.SetActive(result, true);
        Host.Step(2);
        Wait(0.4);
    }

    public void Dispose() => Host.Dispose();
}
