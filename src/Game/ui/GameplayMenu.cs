using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>
/// The HUD of a run: level number, progress bar with three stars, the finish bar with its
/// sparks, the power-up countdown and the pause button.
/// </summary>
public sealed class GameplayMenu : MenuScreen
{
    /// <summary>Where the power-up panel rests, in canvas units.</summary>
    public static readonly Vector2 ABILITY_PANEL_POSITION = new(-350f, 138f);

    public const float HIDE_DELAY = 0.2f;

    /// <summary>Seconds of the 3-2-1 before a paused or revived run moves again.</summary>
    public const int COUNT_IN = 3;

    public Button? btnPause;
    public Label? tmpLevelCount;

    /// <summary>The level number's pill; the endless road has no level to show and its own badge.</summary>
    public SceneObject? levelBadge;
    public SceneObject? endlessBar;
    public Image[] iconStar = [];
    public Image? fillBar;
    public Animator? animGameplay;
    public Animator? animAbility;
    public Image? imgAbility;
    public Sprite? sprMonsterAbility, sprHeliAbility, sprMissilesAbility;
    public Label? tmpDuration;
    public SceneObject? objWarning;
    public Image? fillBarFinish;
    public ParticleEmitter[] vfxBar = [];
    public Slider? fillBarFin;
    public Routine? crDuration;

    /// <summary>Colour of a star the run has earned, and of one it has not.</summary>
    public Color starEarned = Color.White;
    public Color starGrey = Palette.StarDim;

    /// <summary>Star sprites for earned and grey stars, when the art has both.</summary>
    public Sprite? sprStarEarned, sprStarGrey;

    /// <summary>The 3-2-1 shown in the middle of the screen (a title: face and shadow).</summary>
    public SceneObject? countIn;

    private int shownStars = -1;
    private bool holding;
    private Routine? crCountIn;

    /// <summary>The run stands still, waiting for its 3-2-1 to end (the HUD counts it while it shows).</summary>
    public bool Holding => holding;

    /// <summary>The number the 3-2-1 shows, or 0 when none runs.</summary>
    public int CountInShown { get; private set; }

    /// <summary>What steps aside for the finish jump and landing, so the gates and fireworks show.</summary>
    public SceneObject[] finaleHidden = [];
    private bool finaleShown;

    protected override void Wire()
    {
        btnPause?.OnClick.AddListener(OnPause);
        // The progress meter flashes on the song's beats.
        if (fillBar.Exists() && fillBar!.GetComponent<MeterFlash>() is null) fillBar.SceneObject.AddComponent<MeterFlash>();
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(animGameplay, HIDE_DELAY, Hide);
        ShowLayout();
    }

    private void ShowLayout()
    {
        bool endless = GameManager.Instance?.isEndless ?? false;
        endlessBar?.SetActive(endless);
        levelBadge?.SetActive(!endless);
    }

    public void Show()
    {
        Opened();
        RefreshFinishBar();
        if (animAbility.Exists()) RectTransform.Of(animAbility!.SceneObject).AnchoredPosition = ABILITY_PANEL_POSITION;
        SceneObject.SetActive(true);
        PlayShow(animGameplay);
        SetLevelCount();
        ShowFinale(false);
        ShowLayout();
        InFront(MENU.GAMEPLAY);
        // The countdown stopped with the HUD (a pause): it goes on from what the power-up has left.
        if (GameManager.Instance?.camMove?.player is { } car && car.Exists() && car.ShownCountdown() is { } shown)
            ShowDuration(shown.Type, shown.Seconds, shown.NextTick);
        if (holding) BeginCountIn();
    }

    /// <summary>
    /// Freezes the run (time scale 0, song paused) until a 3-2-1 on the HUD has run: the HUD
    /// counts as soon as it shows, and a pause in between counts again after it.
    /// </summary>
    public void HoldForCountIn()
    {
        holding = true;
        Clock.TimeScale = 0f;
        AudioManager.Instance?.audioSourceTovimo?.Pause();
        if (SceneObject.ActiveInHierarchy && !IsLeaving) BeginCountIn();
    }

    /// <summary>Drops a 3-2-1 still owed (the run is left for the menu): time and the song are the caller's.</summary>
    public void CancelCountIn()
    {
        holding = false;
        if (crCountIn is not null) StopRoutine(crCountIn);
        crCountIn = null;
        ShowCount(0);
    }

    private void BeginCountIn()
    {
        var game = GameManager.Instance;
        if (game is null || !game.IsGameplay || game.IsFinish)
        {
            // Nothing to drive on to: the time scale is left to whatever comes next.
            CancelCountIn();
            return;
        }
        if (crCountIn is not null) StopRoutine(crCountIn);
        crCountIn = StartRoutine(_CountIn());
    }

    private IEnumerator _CountIn()
    {
        Clock.TimeScale = 0f;
        AudioManager.Instance?.audioSourceTovimo?.Pause();
        for (int n = COUNT_IN; n > 0; n--)
        {
            ShowCount(n);
            Play(SFX.RANDOM);
            yield return Wait.RealSeconds(1f);
        }
        ShowCount(0);
        holding = false;
        crCountIn = null;
        Clock.TimeScale = 1f;
        AudioManager.Instance?.audioSourceTovimo?.Resume();
    }

    private void ShowCount(int n)
    {
        CountInShown = n;
        if (!countIn.Exists()) return;
        countIn!.SetActive(n > 0);
        if (n <= 0) return;
        ScreenTemplates.SetTitle(countIn, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        countIn.Transform.LocalScale = Vector3.One;
        countIn.Transform.PunchScale(new Vector3(0.35f), 0.3f).SetRealTime();
    }

    public void Hide()
    {
        // A 3-2-1 cut short by the pause screen starts again when the HUD comes back.
        if (crCountIn is not null) StopRoutine(crCountIn);
        crCountIn = null;
        ShowCount(0);
        SceneObject.SetActive(false);
    }

    public void SetLevelCount()
    {
        if (tmpLevelCount.Exists()) tmpLevelCount!.Text = (GameManager.Instance?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a power-up's seconds; <paramref name="firstTick"/> is the game time to the first second's end.</summary>
    public void ShowDuration(ABILITY type, int duration, float firstTick = 1f)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (crDuration is not null) StopRoutine(crDuration);
        crDuration = StartRoutine(_ShowDuration(type, duration, firstTick));
    }

    private IEnumerator _ShowDuration(ABILITY type, int duration, float firstTick)
    {
        if (imgAbility.Exists())
        {
            var sprite = type switch
            {
                ABILITY.MONSTER => sprMonsterAbility,
                ABILITY.HELI => sprHeliAbility,
                ABILITY.MISSILES => sprMissilesAbility,
                _ => null,
            };
            if (sprite is not null) imgAbility!.Sprite = sprite;
        }
        animAbility?.Play(ScreenStates.SHOW, 0f);
        while (duration > 0)
        {
            if (tmpDuration.Exists()) tmpDuration!.Text = duration + "s";
            yield return Wait.Seconds(firstTick);
            firstTick = 1f;
            duration -= 1;
        }
        animAbility?.Play(ScreenStates.HIDE, 0f);
    }

    public void HideDuration() => animAbility?.Play(ScreenStates.HIDE, 0f);

    public void RefreshFinishBar()
    {
        float point = GameManager.Instance?.finishPoint ?? 0f;
        if (fillBarFinish.Exists()) fillBarFinish!.FillAmount = point;
        if (fillBarFin.Exists()) fillBarFin!.Value = point;
        SetSparks(0f, 0f);
    }

    public void VFXBar()
    {
        SetSparks(50f, 25f);
        Chronos.WaitOnSecond(() => SetSparks(0f, 0f), 0.5f);
    }

    private void SetSparks(float first, float second)
    {
        if (vfxBar.Length > 0 && vfxBar[0].Exists()) vfxBar[0].EmissionRate = first;
        if (vfxBar.Length > 1 && vfxBar[1].Exists()) vfxBar[1].EmissionRate = second;
    }

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        if (game is null) return;
        UpdateProgress(game);
        UpdateStars(game.TempStar());
        UseBoost();
        CheckSongStarts(game);
        if (game.camMove?.player is { } car) ShowFinale(car.isUpFinish || car.isWin);
    }

    private void ShowFinale(bool finale)
    {
        if (finale == finaleShown) return;
        finaleShown = finale;
        foreach (var o in finaleHidden)
            if (o.Exists()) o.SetActive(!finale);
        // The level badge stays off on the endless road.
        if (!finale) ShowLayout();
    }

    /// <summary>
    /// A run whose song could not be read never starts: rather than leave the player on an idle
    /// road, the song list opens and its row says why.
    /// </summary>
    private void CheckSongStarts(GameManager game)
    {
        var ui = Manager;
        if (ui is null || ui.activeMenu != MENU.GAMEPLAY || game.IsGameplay || game.IsFinish || IsLeaving || ui.InTransition) return;
        if (TovimoManager.Instance?.ReadError(game.selectedSong) is null) return;
        ui.SongCannotStart(game.selectedSong);
    }

    private void UpdateProgress(GameManager game)
    {
        if (!fillBar.Exists()) return;
        if (game.isEndless)
            // Before the chart is read there are no notes: the run has not progressed.
            fillBar!.FillAmount = game.totalNotes > 0f ? game.totalNotesSpawn / game.totalNotes : 0f;
        else if (game.LevelController is { } level)
            fillBar!.FillAmount = level.Score();
    }

    private void UpdateStars(int stars)
    {
        if (stars == shownStars || stars < 0 || stars > 3) return;
        for (int i = 0; i < iconStar.Length; i++)
        {
            if (!iconStar[i].Exists()) continue;
            if (stars == 0) SetStar(iconStar[i], false);
            else if (i < stars)
            {
                bool gained = iconStar[i].Color != starEarned || (sprStarEarned is not null && iconStar[i].Sprite != sprStarEarned);
                SetStar(iconStar[i], true);
                if (gained) iconStar[i].Transform.PunchScale(new Vector3(0.4f), 0.35f).SetRealTime();
            }
        }
        shownStars = stars;
    }

    private void SetStar(Image star, bool earned)
    {
        star.Color = earned ? starEarned : starGrey;
        var sprite = earned ? sprStarEarned : sprStarGrey;
        if (sprite is not null)
        {
            star.Sprite = sprite;
            star.Color = starEarned;
        }
    }

    public void UseBoost()
    {
        var game = GameManager.Instance;
        if (game?.camMove?.player is not { isUpFinish: true }) return;
        float factor = MathF.Min(1f, game.boostPoint * Clock.DeltaTime);
        game.finalFinishPoint += (0f - game.finalFinishPoint) * factor;
        if (fillBarFinish.Exists()) fillBarFinish!.FillAmount = game.finalFinishPoint;
        if (fillBarFin.Exists()) fillBarFin!.Value = game.finalFinishPoint;
    }

    public void OnPause()
    {
        if (Manager?.menuPause.CanPause() != true) return;
        Leave(animGameplay, ToPause);
    }

    private void ToPause()
    {
        // The run may have ended during the hand-over; the result screen comes instead.
        if (Manager?.menuPause.CanPause() != true) return;
        Hide();
        Open(MENU.PAUSE);
    }
}
