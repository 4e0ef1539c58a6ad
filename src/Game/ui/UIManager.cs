using Tovimo.Zentrik.Local;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>
/// Owns every screen: creates them one after another behind the loading bar, opens and closes them
/// by <see cref="MENU"/>, acts on the back key for the screen in front and runs the transitions.
/// </summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    /// <summary>Background colour of the main camera behind the menus.</summary>
    public static readonly Color MENU_SKY = Palette.Sky;

    /// <summary>Real seconds the loading waits for the song catalog before it builds the list without it.</summary>
    public const double CATALOG_WAIT = 5;

    /// <summary>Real seconds into the fade home at which a result screen's way out opens the song list.</summary>
    public const float SONG_LIST_DELAY = 0.3f;

    /// <summary>Parent of every screen object.</summary>
    public Transform? canvas;
    /// <summary>Background of a switch that is on.</summary>
    public Sprite? sprBtnToggleOn;
    /// <summary>Background of a switch that is off.</summary>
    public Sprite? sprBtnToggleOff;
    /// <summary>The car shown in the menus; the shop and the song list change its skin.</summary>
    public CarPreview? carPreview;
    /// <summary>The screen in front, as the screens record it when they show.</summary>
    public MENU activeMenu = MENU.LOADING;

    /// <summary>The screen objects created from their templates.</summary>
    public SceneObject? objLoading, objMain, objSettings, objPause, objWin, objLose, objShop, objQuit,
        objGameplay, objTransition, objTutorial, objSongSelect, objRevive, objCalibration;

    /// <summary>The loading screen's component.</summary>
    public LoadingMenu menuLoading = null!;
    /// <summary>The main menu's component.</summary>
    public MainMenu menuMain = null!;
    /// <summary>The settings screen's component.</summary>
    public SettingsMenu menuSettings = null!;
    /// <summary>The pause screen's component.</summary>
    public PauseMenu menuPause = null!;
    /// <summary>The win screen's component.</summary>
    public UIWin menuWin = null!;
    /// <summary>The lose screen's component.</summary>
    public UILose menuLose = null!;
    /// <summary>The shop's component.</summary>
    public UIShop menuShop = null!;
    /// <summary>The quit dialog's component.</summary>
    public QuitMenu menuQuit = null!;
    /// <summary>The run's screen component.</summary>
    public GameplayMenu menuGameplay = null!;
    /// <summary>The transition curtain's component.</summary>
    public UITransition menuTransition = null!;
    /// <summary>The tutorial's component.</summary>
    public TutorialMenu menuTutorial = null!;
    /// <summary>The song list's component.</summary>
    public UISongSelection menuSongSelect = null!;
    /// <summary>The revive offer's component.</summary>
    public UIRevive menuRevive = null!;
    public CalibrationMenu menuCalibration = null!;

    /// <summary>Set once the main menu has opened at the end of start-up.</summary>
    public bool IsLoaded { get; private set; }

    private sealed class Launch
    {
        public MENU? screen;
    }

    /// <summary>Opens <paramref name="menu"/> instead of the main menu once loading ends (for screenshots and checks).</summary>
    public static void OpenAfterLoading(Host host, MENU menu) => host.Local<Launch>().screen = menu;

    protected override void OnStart()
    {
        carPreview ??= Host.FindFirst<CarPreview>(includeInactive: true);
        StartRoutine(_LoadUI());
    }

    /// <summary>Opens or closes the screen of <paramref name="enumMenu"/>.</summary>
    public void SetActive(MENU enumMenu, bool isActive)
    {
        switch (enumMenu)
        {
            case MENU.LOADING: menuLoading?.SetActive(isActive); break;
            case MENU.MAIN: menuMain?.SetActive(isActive); break;
            case MENU.SETTINGS: menuSettings?.SetActive(isActive); break;
            case MENU.PAUSE: menuPause?.SetActive(isActive); break;
            case MENU.WIN: menuWin?.SetActive(isActive); break;
            case MENU.LOSE: menuLose?.SetActive(isActive); break;
            case MENU.SHOP: menuShop?.SetActive(isActive); break;
            case MENU.QUIT: menuQuit?.SetActive(isActive); break;
            case MENU.GAMEPLAY: menuGameplay?.SetActive(isActive); break;
            case MENU.TUTORIAL: menuTutorial?.SetActive(isActive); break;
            case MENU.SONGSELECT: menuSongSelect?.SetActive(isActive); break;
            case MENU.REVIVE: menuRevive?.SetActive(isActive); break;
            case MENU.CALIBRATION: menuCalibration?.SetActive(isActive); break;
        }
    }

    /// <summary>The screen object of a menu value, or none.</summary>
    public SceneObject? ScreenObject(MENU menu) => menu switch
    {
        MENU.LOADING => objLoading,
        MENU.MAIN => objMain,
        MENU.SETTINGS => objSettings,
        MENU.PAUSE => objPause,
        MENU.WIN => objWin,
        MENU.LOSE => objLose,
        MENU.SHOP => objShop,
        MENU.QUIT => objQuit,
        MENU.GAMEPLAY => objGameplay,
        MENU.TUTORIAL => objTutorial,
        MENU.SONGSELECT => objSongSelect,
        MENU.REVIVE => objRevive,
        MENU.CALIBRATION => objCalibration,
        _ => null,
    };

    /// <summary>A level load (retry, a run's stage, or back to the menu) behind the fade.</summary>
    public void StartTransition(bool loadStage, bool retry, float delay)
    {
        if (!OpenOverlay()) return;
        menuTransition.StartFirst(loadStage, retry, delay);
    }

    /// <summary>The next or a skipped level behind the fade.</summary>
    public void StartTransition(float delay, bool next)
    {
        if (!OpenOverlay()) return;
        menuTransition.StartSecond(delay, next);
    }

    /// <summary>Opens a screen over the menu state that the first transition rebuilds.</summary>
    public void StartTransition(MENU state, float delay)
    {
        if (!OpenOverlay()) return;
        menuTransition.StartThird(state, delay);
    }

    /// <summary>Back to the menus behind the fade, the level left as it stands.</summary>
    public void TransitionToMenu() => StartTransition(loadStage: false, retry: false, delay: 0f);

    /// <summary>The same level from its start behind the fade, as a retry.</summary>
    public void TransitionToRetry() => StartTransition(loadStage: true, retry: true, delay: 0f);

    /// <summary>The current level built anew behind the fade, for a new run.</summary>
    public void TransitionToStage() => StartTransition(loadStage: true, retry: false, delay: 0f);

    /// <summary>From a result screen to the song list: the menu state is rebuilt under the fade while the list opens over it.</summary>
    public void TransitionToSongList()
    {
        TransitionToMenu();
        StartTransition(MENU.SONGSELECT, SONG_LIST_DELAY);
    }

    private bool OpenOverlay()
    {
        if (!objTransition.Exists() || menuTransition is null) return false;
        // Over every screen, also those it opens under itself (the tap-to-start card): they
        // show through the fade and take no tap until it is gone.
        objTransition!.Transform.SetAsLastSibling();
        objTransition.SetActive(true);
        return true;
    }

    /// <summary>A transition covers the screens (the overlay is up).</summary>
    public bool InTransition => objTransition.Exists() && objTransition!.ActiveSelf;

    /// <summary>A full-window ad covers the screens: it has the keys, the screens beneath none.</summary>
    public bool AdInFront => KitClients.For(Host).Ads.Overlay is { IsClosed: false };

    public void ShowDuration(ABILITY type, int duration) => menuGameplay?.ShowDuration(type, duration);

    public void HideDuration() => menuGameplay?.HideDuration();

    /// <summary>Shows or hides the HUD's warning sign, touching it only when its state differs.</summary>
    public void SetActiveWarning(bool isActive)
    {
        var warning = menuGameplay?.objWarning;
        if (warning.Exists() && warning!.ActiveSelf != isActive) warning.SetActive(isActive);
    }

    /// <summary>Selects a song and plays its preview when its music is on the device.</summary>
    public void PreviewSong(string id)
    {
        var game = GameManager.Instance;
        if (game is null) return;
        game.selectedSong = id;
        var songs = TovimoManager.Instance;
        if (songs is not null && songs.IsMusicExist(id) != TovimoManager.FILE_POSITION.NOT_FOUND) songs.PreviewSong(id);
    }

    protected override void OnUpdate()
    {
        if (Host.Input.BackPressed || Host.Input.GetKeyDown(Key.GamepadB)) Back();
        // Until the stored options are applied the window's state is not the player's choice.
        if (IsLoaded && DisplaySettings.For(Host).FollowWindow()) menuSettings.CheckSettings();
    }

    /// <summary>Leaves a run that could not start for the song list, where the song's row says why.</summary>
    public void SongCannotStart(string id)
    {
        MDL.LogWarning("The song " + id + " cannot start: " + TovimoManager.Instance?.ReadError(id));
        TovimoManager.Instance?.StopRun();
        // Closed without its hide, which would start the run again.
        objTutorial?.SetActive(false);
        menuGameplay.SetActive(false);
        menuSongSelect.SetActive(true);
        menuSongSelect.ShowProblem(id);
    }

    /// <summary>The back key: acts on the screen in front.</summary>
    public void Back()
    {
        // Nothing in front is stable while the overlay covers a load or a screen hand-over is
        // pending; an ad takes the back key itself.
        if (!IsLoaded || InTransition || AdInFront) return;
        switch (activeMenu)
        {
            case MENU.MAIN:
                if (!menuMain.IsLeaving) menuQuit.SetActive(true);
                break;
            case MENU.SETTINGS:
                if (menuSettings.IsLeaving) break;
                menuSettings.SetActive(false);
                menuMain.SetActive(true);
                break;
            case MENU.CALIBRATION:
                if (menuCalibration.IsLeaving) break;
                menuCalibration.SetActive(false);
                menuSettings.SetActive(true);
                break;
            case MENU.PAUSE:
                if (menuPause.IsLeaving) break;
                menuPause.SetActive(false);
                menuGameplay.SetActive(true);
                break;
            case MENU.SHOP:
                // The shop's own leaving refuses while a draw runs and opens the main menu itself.
                menuShop.SetActive(false);
                break;
            case MENU.QUIT:
                menuQuit.SetActive(false);
                activeMenu = MENU.MAIN;
                break;
            case MENU.GAMEPLAY:
                if (!menuPause.CanPause()) break;
                menuGameplay.SetActive(false);
                menuPause.SetActive(true);
                break;
            case MENU.SONGSELECT:
                if (menuSongSelect.IsLeaving || menuSongSelect.CloseAddSong()) break;
                menuSongSelect.SetActive(false);
                menuMain.SetActive(true);
                break;
            case MENU.WIN:
                menuWin.Back();
                break;
            case MENU.LOSE:
                menuLose.Back();
                break;
            case MENU.TUTORIAL:
                menuTutorial.Back();
                break;
        }
    }

    private IEnumerator _LoadUI()
    {
        string path = Const.UI_PATH;
        yield return PreLoader.Load(path + "Loading", o => objLoading = o, canvas, true);
        menuLoading = PreLoader.Get<LoadingMenu>(objLoading)!;
        menuLoading.doneLoading = false;
        var game = GameManager.Instance;
        if (game?.mainCam is { } cam)
        {
            cam.BackgroundColor = MENU_SKY;
            var children = cam.Transform.Children;
            if (children.Count > 1) children[1].SceneObject.SetActive(true);
        }
        menuLoading.AddFillBar(0.1f);
        menuLoading.Loading();

        yield return PreLoader.Load(path + "Main", o => objMain = o, canvas, false);
        menuMain = PreLoader.Get<MainMenu>(objMain)!;
        yield return PreLoader.Load(path + "Settings", o => objSettings = o, canvas, false);
        menuSettings = PreLoader.Get<SettingsMenu>(objSettings)!;
        menuLoading.AddFillBar(0.1f);
        yield return PreLoader.Load(path + "Pause", o => objPause = o, canvas, false);
        menuPause = PreLoader.Get<PauseMenu>(objPause)!;
        menuLoading.AddFillBar(0.1f);
        yield return PreLoader.Load(path + "Win", o => objWin = o, canvas, false);
        menuWin = PreLoader.Get<UIWin>(objWin)!;
        menuLoading.AddFillBar(0.1f);
        yield return PreLoader.Load(path + "Lose", o => objLose = o, canvas, false);
        menuLose = PreLoader.Get<UILose>(objLose)!;
        yield return PreLoader.Load(path + "Revive", o => objRevive = o, canvas, false);
        menuRevive = PreLoader.Get<UIRevive>(objRevive)!;
        yield return PreLoader.Load(path + "Shop", o => objShop = o, canvas, false);
        menuShop = PreLoader.Get<UIShop>(objShop)!;
        menuLoading.AddFillBar(0.1f);
        yield return PreLoader.Load(path + "Quit", o => objQuit = o, canvas, false);
        menuQuit = PreLoader.Get<QuitMenu>(objQuit)!;
        yield return PreLoader.Load(path + "Gameplay", o => objGameplay = o, canvas, false);
        menuGameplay = PreLoader.Get<GameplayMenu>(objGameplay)!;
        yield return PreLoader.Load(path + "SongSelection", o => objSongSelect = o, canvas, false);
        menuSongSelect = PreLoader.Get<UISongSelection>(objSongSelect)!;
        menuLoading.AddFillBar(0.1f);
        yield return PreLoader.Load(path + "Transition", o => objTransition = o, canvas, false);
        menuTransition = PreLoader.Get<UITransition>(objTransition)!;
        yield return PreLoader.Load(path + "Tutorial", o => objTutorial = o, canvas, false);
        menuTutorial = PreLoader.Get<TutorialMenu>(objTutorial)!;
        yield return PreLoader.Load(path + "Calibration", o => objCalibration = o, canvas, false);
        menuCalibration = PreLoader.Get<CalibrationMenu>(objCalibration)!;
        menuLoading.AddFillBar(0.1f);

        if (AudioManager.Instance is { } audio) yield return StartRoutine(audio.Preload());
        if (game is not null) yield return StartRoutine(game._StartGame());
        yield return Wait.PhysicsStep;
        // The shop is inactive until opened, so its cells are prepared on this manager's routine.
        yield return StartRoutine(menuShop.Init());

        // The catalog is read beside the loading; the list is built from it, so give it a moment.
        double until = Clock.RealTime + CATALOG_WAIT;
        while (TovimoManager.Instance?.songs.c is null && Clock.RealTime < until) yield return null;
        menuSongSelect.Init();
        menuLoading.AddFillBar(0.3f);
        menuLoading.SetActive(false);
        IsLoaded = true;
        if (Host.Local<Launch>().screen is { } first && first != MENU.MAIN && first != MENU.LOADING) OpenDirectly(first);
        else menuMain.SetActive(true);
        menuSettings.CheckSettings();
        DisplaySettings.For(Host).ApplyStored();
    }

    /// <summary>Opens one screen straight after loading, with the screens a player would see under it.</summary>
    private void OpenDirectly(MENU menu)
    {
        switch (menu)
        {
            case MENU.PAUSE:
            case MENU.TUTORIAL:
                menuGameplay.SetActive(true);
                SetActive(menu, true);
                break;
            case MENU.QUIT:
                menuMain.SetActive(true);
                SetActive(menu, true);
                break;
            default:
                SetActive(menu, true);
                break;
        }
    }
}
