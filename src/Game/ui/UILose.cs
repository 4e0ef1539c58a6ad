using System.Globalization;
using Tovimo.Engine.UI;

/// <summary>The result of a run below three stars: the stars and the reward, which is paid as shown, then retry or home.</summary>
public sealed class UILose : MenuScreen
{
    public Button? retry;
    public Button? home;
    public Label? coinText;
    public Label? rewardText;
    public SceneObject[] star = [];
    public RectTransform[] getCoin = [];
    public SceneObject? coinObj;
    public CoinCounter? coinCounter;

    /// <summary>How far the run got: a line that says so, its percentage and a bar.</summary>
    public Label? hintText;
    public Label? progressText;
    public ProgressBar? progressBar;

    /// <summary>The share of the road the last run drove, as the screen shows it.</summary>
    public float Progress { get; private set; }

    private CoinPayout? payout;
    private bool choiceMade;

    protected override void Wire()
    {
        retry?.OnClick.AddListener(Retry);
        home?.OnClick.AddListener(Home);
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            Opened();
            SceneObject.SetActive(true);
            EnableUILose();
        }
        else
        {
            PlayClose(Anim);
            payout?.Complete();
            SceneObject.SetActive(false);
        }
    }

    public void EnableUILose()
    {
        var game = GameManager.Instance!;
        InFront(MENU.LOSE);
        AdsManager.Instance?.ShowInterstitial();
        ShowMoney(game.Money, animate: false);
        SetText(rewardText, "+" + game.tempMoney);
        Play(SFX.LOSE);
        int stars = game.TempStar();
        foreach (var s in star) s?.SetActive(false);
        for (int i = 0; i < star.Length && i < stars; i++) star[i]?.SetActive(true);
        choiceMade = false;
        if (home.Exists()) home!.Interactable = true;
        if (retry.Exists()) retry!.Interactable = true;
        UIResults.RaiseStarRecord(game, stars);
        ShowProgress(RunProgress(game));
        // The reward on show is paid: the coins fly to the balance as the screen opens.
        int reward = game.tempMoney;
        payout = CoinPayout.Start(getCoin, coinObj, reward / CoinPayout.COINS, GameManager.AddCoins(game.Money, reward), m => ShowMoney(m, animate: true));
        // Paid once: a later retry or revive of the same run must not pay it again.
        game.tempMoney = 0;
    }

    /// <summary>The share of the road the run drove: the car against the finish line, or the chart's notes spawned on the endless road.</summary>
    public static float RunProgress(GameManager game)
    {
        float p = game.isEndless
            ? (game.totalNotes > 0f ? game.totalNotesSpawn / game.totalNotes : 0f)
            : game.LevelController?.Score() ?? 0f;
        return float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
    }

    /// <summary>The whole percent of the road a share of it reads as.</summary>
    public static int Percent(float progress) => (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);

    /// <summary>What the screen says of a run that drove a share of its road, in step with the percentage it shows.</summary>
    public static string Hint(float progress) => Percent(progress) switch
    {
        >= 75 => "So close. Try that song again!",
        >= 35 => "Good run. Try that song again!",
        > 0 => "Just warming up. Try that song again!",
        _ => "Try that song again!",
    };

    private void ShowProgress(float p)
    {
        Progress = p;
        int percent = Percent(p);
        if (hintText.Exists()) hintText!.Text = Hint(p);
        if (progressText.Exists()) progressText!.Text = "ROAD DRIVEN " + percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (progressBar.Exists())
        {
            progressBar!.Value = 0f;
            progressBar.FillTo(p, 0.6f);
        }
    }

    private bool Choose()
    {
        if (choiceMade) return false;
        choiceMade = true;
        if (home.Exists()) home!.Interactable = false;
        if (retry.Exists()) retry!.Interactable = false;
        return true;
    }

    public void Retry()
    {
        if (!Choose()) return;
        Accept();
        payout?.Complete();
        Manager?.TransitionToRetry();
    }

    public void Home()
    {
        if (!Choose()) return;
        Accept();
        SetActive(false);
        Manager?.TransitionToSongList();
    }

    /// <summary>The back key leads home.</summary>
    public void Back() => Home();

    private void ShowMoney(int money, bool animate) => ShowCoins(coinCounter, coinText, money, animate);
}
