using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// What every screen shares: its buttons are wired once when it first becomes active, buttons
/// give the accept sound and a short vibration, "Close" plays before the screen hides on real
/// time, and a hand-over runs once however often its button is pressed.
/// </summary>
public abstract class MenuScreen : Component
{
    /// <summary>Length of every button's vibration, in milliseconds.</summary>
    public const long BUTTON_VIBRATION = 25;

    /// <summary>Real seconds between a button that leaves a screen and the next screen.</summary>
    public const float HAND_OVER_DELAY = 0.35f;

    /// <summary>The screen's animator ("Show", "Close"); the screen object's own unless another is set.</summary>
    public Animator? anim;

    private bool wired;
    private int shownCount;
    private bool leaving;

    /// <summary>The animator the screen plays, taken from the screen object when none is set.</summary>
    protected Animator? Anim => anim.Exists() ? anim : anim = GetComponent<Animator>();

    /// <summary>A hand-over is pending: further presses wait for the next opening.</summary>
    public bool IsLeaving => leaving;

    /// <summary>Connects the screen's buttons to its handlers.</summary>
    protected virtual void Wire() { }

    protected override void OnEnable()
    {
        if (wired) return;
        wired = true;
        Wire();
    }

    /// <summary>Marks a new opening: hides and hand-overs scheduled before it no longer apply.</summary>
    protected void Opened()
    {
        shownCount++;
        leaving = false;
    }

    /// <summary>Plays "Close" and hides after <paramref name="delay"/> real seconds, unless the screen opens again first; a closing screen takes no more presses.</summary>
    protected void CloseThenHide(Animator? animator, float delay, Action hide)
    {
        leaving = true;
        PlayClose(animator);
        int opening = shownCount;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            if (opening == shownCount) hide();
        }, delay);
    }

    /// <summary>
    /// The button that leads away: accept sound and vibration, "Close", then after the real-time
    /// delay the hand-over. A second press before the hand-over does nothing.
    /// </summary>
    protected bool Leave(Animator? animator, Action handOver, float delay = HAND_OVER_DELAY, bool close = true)
    {
        if (leaving) return false;
        leaving = true;
        Accept();
        if (close) PlayClose(animator);
        int opening = shownCount;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            if (opening == shownCount) handOver();
        }, delay);
        return true;
    }

    protected static void PlayClose(Animator? animator)
    {
        if (animator.Exists() && animator!.HasState(ScreenStates.CLOSE)) animator.Play(ScreenStates.CLOSE, 0f);
    }

    protected static void PlayShow(Animator? animator)
    {
        if (animator.Exists() && animator!.HasState(ScreenStates.SHOW)) animator.Play(ScreenStates.SHOW, 0f);
    }

    /// <summary>The sound and the vibration of a button.</summary>
    public static void Accept() => Feedback(SFX.ACCEPT, BUTTON_VIBRATION);

    public static void Feedback(SFX sfx, long vibration)
    {
        AudioManager.Instance?.PlaySFX(sfx);
        Vibrate(vibration);
    }

    /// <summary>Vibrates unless the player switched vibration off.</summary>
    public static void Vibrate(long milliseconds)
    {
        var game = GameManager.Instance;
        if (game is not null && game.userdata is not null && !game.Vibrate) return;
        Host.Current.Device.Vibrate(milliseconds);
    }

    protected static void SetText(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }

    /// <summary>
    /// Shows a coin balance: on the counter, counting to it with a pop when <paramref name="animate"/>
    /// (and the counter is on screen), else written on <paramref name="label"/>.
    /// </summary>
    protected static void ShowCoins(CoinCounter? counter, Label? label, int money, bool animate)
    {
        if (!counter.Exists())
        {
            SetText(label, CoinCounter.Format(money));
            return;
        }
        if (!animate || !counter!.IsActiveAndEnabled || counter.Value == money)
        {
            counter!.Value = money;
            return;
        }
        counter.CountTo(money);
        counter.Transform.PunchScale(new Vector3(0.12f, 0.12f, 0f), 0.3f, vibrato: 6).SetRealTime();
    }

    protected static void Play(SFX sfx) => AudioManager.Instance?.PlaySFX(sfx);

    /// <summary>The menu manager of the game scene; none where the screen stands alone.</summary>
    protected static UIManager? Manager => UIManager.Existing;

    /// <summary>Records <paramref name="menu"/> as the screen in front, the one the back key acts on.</summary>
    protected static void InFront(MENU menu)
    {
        if (Manager is { } ui) ui.activeMenu = menu;
    }

    /// <summary>Opens another screen through the menu manager.</summary>
    protected static void Open(MENU menu) => Manager?.SetActive(menu, true);
}

/// <summary>The animator states every screen template defines.</summary>
public static class ScreenStates
{
    public const string SHOW = "Show";
    public const string CLOSE = "Close";
    public const string HIDE = "Hide";
}
