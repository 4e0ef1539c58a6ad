/*
 * Runs the revive offer from opening to one of two ends. Show restarts the countdown, and when it
 * runs out SkipAds takes the same path as a tap on the skip button, through ToLose to the lose
 * screen. Revive asks for the video only if one is ready and otherwise goes to ToLose at once.
 * While awaitingVideo is set, Revive and SkipAds both return early.
 */
using System.Globalization;
using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// The second chance after a crash: a five-second countdown, and a revive bought with a video.
/// A video that cannot show or ends without its reward leads to the lose screen, never to nothing.
/// </summary>
public sealed class UIRevive : MenuScreen
{
    public const int COUNTDOWN = 5;

    public Button? revive;
    public Button? skipAds;
    public Label? cooldownText;
    public Image? reviveFill;
    public Image? finishFill;
    public Routine? DurationRevive;

    /// <summary>A revive video is on: its outcome decides, nothing else.</summary>
    private bool awaitingVideo;

    protected override void Wire()
    {
        revive?.OnClick.AddListener(Revive);
        skipAds?.OnClick.AddListener(SkipAds);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        // A revive that was rewarded never passes through ToLose, so the flag may still be set
        // from the last crash and would block both buttons.
        awaitingVideo = false;
        SceneObject.SetActive(true);
        var hud = Manager?.menuGameplay;
        if (finishFill.Exists() && hud?.fillBar is { } bar) finishFill!.FillAmount = bar.FillAmount;
        InFront(MENU.REVIVE);
        reviveFill?.KillTweens();
        // A countdown left over from an earlier opening would reach zero first and skip too soon.
        if (DurationRevive is not null) StopRoutine(DurationRevive);
        DurationRevive = StartRoutine(_DurationRevive());
    }

    private IEnumerator _DurationRevive()
    {
        int d = COUNTDOWN;
        if (reviveFill.Exists())
        {
            reviveFill!.KillTweens();
            reviveFill!.FillAmount = 1f;
            reviveFill!.FillTo(0f, d);
        }
        SetCount(d);
        // Shows 5 at once, then 4, 3, 2, 1, 0 at one real second each, so SkipAds runs about five
        // seconds after opening.
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            d -= 1;
            SetCount(d);
            if (d <= 0)
            {
                yield return Wait.PhysicsStep;
                SkipAds();
                yield break;
            }
        }
    }

    private void SetCount(int d)
    {
        if (!cooldownText.Exists()) return;
        cooldownText!.Text = d.ToString(CultureInfo.InvariantCulture);
        cooldownText.Transform.PunchScale(new Vector3(0.25f), 0.25f).SetRealTime();
    }

    public void Revive()
    {
        if (IsLeaving || awaitingVideo) return;
        Accept();
        var ads = AdsManager.Instance;
        if (ads is null || !ads.IsRewardedReady())
        {
            ToLose();
            return;
        }
        awaitingVideo = true;
        Hide();
        var game = GameManager.Instance!;
        game.Revive();
        // Must follow game.Revive(): the watch takes the rewarded request pending at this moment
        // and does nothing if there is none.
        UIResults.OnVideoClosedWithoutReward(ToLose);
    }

    private void ToLose()
    {
        awaitingVideo = false;
        Hide();
        Open(MENU.LOSE);
    }

    public void SkipAds()
    {
        if (IsLeaving || awaitingVideo) return;
        Accept();
        ToLose();
    }

    public void Hide() => SceneObject.SetActive(false);
}
