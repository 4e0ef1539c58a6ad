using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// Pays a reward with coins that burst from the centre and fly to the balance: each landing adds
/// its share and the last sets the exact total, whatever the remainder of the division. A payout
/// cut short (its screen closed) is completed at once, so no coin shown is ever lost.
/// </summary>
public sealed class CoinPayout
{
    /// <summary>Coins of a payout; each carries a sixth of the reward.</summary>
    public const int COINS = 6;

    private readonly RectTransform[] coins;
    private readonly int temp;
    private readonly int total;
    private readonly Action<int> showMoney;
    private int landed;

    private CoinPayout(RectTransform[] coins, int temp, int total, Action<int> showMoney)
    {
        this.coins = coins;
        this.temp = temp;
        this.total = total;
        this.showMoney = showMoney;
    }

    public bool IsDone => landed >= Math.Max(1, coins.Length);

    /// <summary>Starts the fly-in of <paramref name="coins"/> towards <paramref name="coinObj"/>, <paramref name="temp"/> per coin, ending at <paramref name="tempTotalCoin"/>.</summary>
    public static CoinPayout Start(RectTransform[] coins, SceneObject? coinObj, int temp, int tempTotalCoin, Action<int> showMoney)
    {
        var payout = new CoinPayout(coins, temp, tempTotalCoin, showMoney);
        if (coins.Length == 0)
        {
            payout.Land();
            return payout;
        }
        var random = Host.Current.Random;
        var target = coinObj.Exists() ? RectTransform.Of(coinObj!).CanvasPosition : Vector2.Zero;
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            coin.SceneObject.SetActive(true);
            coin.AnchoredPosition = Vector2.Zero;
            coin.AnchorMoveBy(new Vector2(random.Next(-80, 80), random.Next(-120, 120)), 0.2f);
            coin.CanvasMoveTo(target, 0.3f + 0.1f * i).SetDelay(0.3f).OnComplete(payout.Land);
        }
        return payout;
    }

    private void Land()
    {
        if (IsDone) return;
        var game = GameManager.Instance!;
        MenuScreen.Feedback(SFX.COIN, MenuScreen.BUTTON_VIBRATION);
        if (landed < coins.Length) coins[landed].SceneObject.SetActive(false);
        landed += 1;
        if (IsDone) game.Money = total;
        else game.Money = GameManager.AddCoins(game.Money, temp);
        showMoney(game.Money);
    }

    /// <summary>Pays what is left at once and puts the coins away.</summary>
    public void Complete()
    {
        if (IsDone) return;
        foreach (var coin in coins)
        {
            coin.KillTweens();
            coin.SceneObject.SetActive(false);
        }
        landed = Math.Max(1, coins.Length);
        GameManager.Instance!.Money = total;
        showMoney(total);
    }
}
