using System.Globalization;
using Tovimo.Engine.UI;

/// <summary>
/// The three-star result: stars, the jump distance and the reward, paid with a coin fly-in, with
/// a video that multiplies it (2X, or 3X after a win taken without one). The first choice locks
/// every other, so a reward is paid once and one pair of transitions runs.
/// </summary>
public sealed class UIWin : MenuScreen
{
    public const float LEAVE_DELAY = 1f;

    /// <summary>Entries of <see cref="watchAds"/>: the video claim and its multiplier badge run the video reward, the third is the retry.</summary>
    public const int AD_CLAIM = 0, AD_MULTIPLIER = 1, RETRY_BUTTON = 2;

    public Button[] nextStage = [];
    public Button[] watchAds = [];
    public Label? coinText;
    public Label? rewardText;
    public Label? distanceText;
    public bool adsClaimed = true;
    public SceneObject? ads2x, ads3x;
    public int temp;
    public int tempTotalCoin;
    public RectTransform[] getCoin = [];
    public SceneObject? coinObj;
    public int tempStar;
    public SceneObject[] star = [];

    /// <summary>Counts the balance up as the coins land.</summary>
    public CoinCounter? coinCounter;

    private bool choiceMade;

    /// <summary>Three stars: the video offer carries its 2X or 3X mark.</summary>
    private bool multiplies;
    private bool offerShown;
    private bool jumpMeasured;
    private int jumpRun;
    private CoinPayout? payout;

    protected override void Wire()
    {
        foreach (var button in nextStage) button?.OnClick.AddListener(NextStage);
        WatchAd(AD_CLAIM)?.OnClick.AddListener(WatchAds);
        WatchAd(AD_MULTIPLIER)?.OnClick.AddListener(WatchAds);
        WatchAd(RETRY_BUTTON)?.OnClick.AddListener(Retry);
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            Opened();
            SceneObject.SetActive(true);
            EnableUIResult();
        }
        else
        {
            PlayClose(Anim);
            payout?.Complete();
            SceneObject.SetActive(false);
        }
    }

    public void EnableUIResult()
    {
        var game = GameManager.Instance!;
        InFront(MENU.WIN);
        AdsManager.Instance?.ShowInterstitial();
        int stars = game.TempStar();
        tempStar = 0;
        choiceMade = false;
        payout = null;
        foreach (var s in star) s?.SetActive(false);
        for (int i = 0; i < star.Length && i < stars; i++) star[i]?.SetActive(true);
        SetChoices(nextStage, true);
        SetChoices(watchAds, true);
        Play(SFX.WIN);
        if (nextStage.Length > 0) nextStage[0]?.SceneObject.SetActive(false);
        ShowMoney(game.Money, animate: false);
        SetText(rewardText, "+" + game.tempMoney);
        WatchAd(RETRY_BUTTON)?.SceneObject.SetActive(stars < 3);
        // The multiplier badge shows no offer below three stars.
        multiplies = stars >= 3;
        ShowOffer(VideoReady);
        // A run that ended without a jump has no distance to show, not the last run's (also when
        // that run lost, so no win screen took its jump).
        if (!jumpMeasured || jumpRun != game.RunTicket) SetText(distanceText, string.Empty);
        jumpMeasured = false;
        UIResults.RaiseStarRecord(game, stars);
        StartRoutine(Reveal(stars));
    }

    private static bool VideoReady => AdsManager.Instance?.IsRewardedReady() == true;

    /// <summary>
    /// The video offer and its 2X or 3X mark, only while a video can be shown: an offer that
    /// cannot play would pay 1X and count as declined.
    /// </summary>
    private void ShowOffer(bool on)
    {
        offerShown = on;
        WatchAd(AD_CLAIM)?.Transform.Parent?.SceneObject.SetActive(on);
        on &= multiplies;
        WatchAd(AD_MULTIPLIER)?.SceneObject.SetActive(on);
        ads2x?.SetActive(on && adsClaimed);
        ads3x?.SetActive(on && !adsClaimed);
    }

    protected override void OnUpdate()
    {
        // A video that loads (or goes) while the screen is up brings (or takes) the offer.
        if (!choiceMade && offerShown != VideoReady) ShowOffer(VideoReady);
    }

    /// <summary>Real seconds until each star pops in, and until the quiet continue appears.</summary>
    public const float STAR_FIRST = 0.35f, STAR_STEP = 0.3f, CONTINUE_DELAY = 1.6f;

    /// <summary>The stars' sounds as they pop in, then the continue button beside the video offer.</summary>
    private IEnumerator Reveal(int stars)
    {
        float at = 0f;
        for (int i = 0; i < stars && i < star.Length; i++)
        {
            float next = STAR_FIRST + STAR_STEP * i;
            yield return Wait.RealSeconds(next - at);
            at = next;
            StartSound();
        }
        yield return Wait.RealSeconds(Math.Max(0f, CONTINUE_DELAY - at));
        if (!choiceMade && nextStage.Length > 0) nextStage[0]?.SceneObject.SetActive(true);
    }

    public void StartSound()
    {
        tempStar += 1;
        if (tempStar > GameManager.Instance!.TempStar()) return;
        switch (tempStar)
        {
            case 1: Play(SFX.STAR_1); break;
            case 2: Play(SFX.STAR_2); break;
            case 3: Play(SFX.STAR_3); break;
        }
    }

    public void SetJumpDistance(bool isNewRecord)
    {
        var game = GameManager.Instance!;
        string distance = Meters(game.currentDistance);
        SetText(distanceText, isNewRecord
            ? "NEW RECORD: " + distance + "m"
            : "CURRENT DISTANCE: " + distance + "m\nBEST: " + Meters(game.currentRecord) + "m");
        jumpMeasured = true;
        jumpRun = game.RunTicket;
    }

    public static string Meters(float value) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}", value);

    /// <summary>Takes the first choice; false when one was taken already.</summary>
    private bool Choose()
    {
        if (choiceMade) return false;
        choiceMade = true;
        SetChoices(nextStage, false);
        SetChoices(watchAds, false);
        return true;
    }

    public void NextStage()
    {
        if (!Choose()) return;
        PayOnce();
    }

    /// <summary>The 1X payout: a continue, or the video that failed.</summary>
    private void PayOnce()
    {
        var game = GameManager.Instance!;
        Accept();
        temp = game.tempMoney / CoinPayout.COINS;
        tempTotalCoin = GameManager.AddCoins(game.Money, game.tempMoney);
        GetMoneyAnimation();
        // Declining an offer (or a video that failed) makes the next one 3X; with none shown nothing was declined.
        if (offerShown) adsClaimed = false;
        LeaveToSongList();
    }

    public void WatchAds()
    {
        var ads = AdsManager.Instance;
        if (ads is null || !ads.IsRewardedReady())
        {
            ShowOffer(false);
            return;
        }
        if (!Choose()) return;
        Accept();
        ads.ShowRewardedAd(OnVideoReward, PayOnce);
        UIResults.OnVideoClosedWithoutReward(PayOnce);
    }

    private void OnVideoReward()
    {
        if (payout is not null) return;
        var game = GameManager.Instance!;
        int k;
        if (adsClaimed)
        {
            game.SendAnalyticsEvent("ClickCoin2XAds", GameManager.SONG_ID, game.selectedSong);
            k = 2;
        }
        else
        {
            game.SendAnalyticsEvent("ClickCoin3XAds", GameManager.SONG_ID, game.selectedSong);
            adsClaimed = true;
            k = 3;
        }
        int reward = game.tempMoney * k;
        temp = reward / CoinPayout.COINS;
        tempTotalCoin = GameManager.AddCoins(game.Money, reward);
        SetText(rewardText, "+" + reward);
        GetMoneyAnimation();
        LeaveToSongList();
    }

    public void Retry()
    {
        if (!Choose()) return;
        Accept();
        var game = GameManager.Instance!;
        game.SendAnalyticsEvent("RetryAds", GameManager.SONG_ID, game.selectedSong);
        Manager?.TransitionToStage();
    }

    /// <summary>The back key: as the continue button, while no choice is taken.</summary>
    public void Back()
    {
        if (choiceMade) return;
        if (nextStage.Length > 0 && nextStage.Any(b => b.Exists() && b.SceneObject.ActiveInHierarchy && b.IsInteractable())) NextStage();
        else if (WatchAd(RETRY_BUTTON) is { } retry && retry.SceneObject.ActiveInHierarchy) Retry();
    }

    public void GetMoneyAnimation() =>
        payout = CoinPayout.Start(getCoin, coinObj, temp, tempTotalCoin, money => ShowMoney(money, animate: true));

    private static void LeaveToSongList() => Chronos.WaitOnRealtimeSecond(() => Manager?.TransitionToSongList(), LEAVE_DELAY);

    private void ShowMoney(int money, bool animate) => ShowCoins(coinCounter, coinText, money, animate);

    private Button? WatchAd(int entry) => entry < watchAds.Length && watchAds[entry].Exists() ? watchAds[entry] : null;

    private static void SetChoices(Button[] buttons, bool on)
    {
        foreach (var b in buttons)
            if (b.Exists()) b.Interactable = on;
    }
}
