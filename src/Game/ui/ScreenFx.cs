using Tovimo.Engine.Anim;

/// <summary>Small motions the screens share: a balance that counts to its new value and pops.</summary>
public static class ScreenFx
{
    public static void ShowCoins(CoinCounter counter, int money, bool animate)
    {
        if (!animate || !counter.IsActiveAndEnabled || counter.Value == money)
        {
            counter.Value = money;
            return;
        }
        counter.CountTo(money);
        counter.Transform.PunchScale(new Vector3(0.12f, 0.12f, 0f), 0.3f, vibrato: 6).SetRealTime();
    }
}
