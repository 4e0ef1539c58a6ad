using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>The home screen: the coin balance, the three power-up upgrades, and the way to the shop, the settings and the song list.</summary>
public sealed class MainMenu : MenuScreen
{
    public Sprite? sprUpgradable, sprUpgradableHeli, sprUpgradableMissiles;
    public Sprite? sprMonsterNonGrey, sprHeliNonGrey, sprMissilesNonGrey;
    public Image? imgHelicar, iconHeli, imgMonstercar, imgMissilesCar, iconMonster, iconMissiles;
    public SceneObject? objNotifHeli, objNotifMonster, objNotifMissiles;
    public Label? tmpLevelHeli, tmpCostHeli, tmpLevelMonster, tmpCostMonster, tmpLevelMissiles, tmpCostMissiles;
    public Label? txtCoin;
    public Button? btnShop, btnSettings, btnMonstercar, btnHelicar, btnMissiles, btnPlay;
    public List<int> costMonsters = [], costHelis = [], costMissiles = [];
    public int maxLevelHeli = 5, maxLevelMonster = 5, maxLevelMissiles = 5;
    public UserData? userData;

    /// <summary>Counts the balance up or down when it changes.</summary>
    public CoinCounter? coinCounter;

    protected override void Wire()
    {
        btnShop?.OnClick.AddListener(OnShop);
        btnSettings?.OnClick.AddListener(OnSettings);
        btnMonstercar?.OnClick.AddListener(UpgradeMonster);
        btnHelicar?.OnClick.AddListener(UpgradeHeli);
        btnMissiles?.OnClick.AddListener(UpgradeMissile);
        btnPlay?.OnClick.AddListener(OnPlay);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        userData = GameManager.Instance!.userdata;
        ShowCoins(userData.money, animate: false);
        CheckUpgrades();
        SceneObject.SetActive(true);
        InFront(MENU.MAIN);
        GameManager.Instance!.camMove?.CamAnimation(CameraMovement.CAMERA_POSITION.MENU);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void CheckUpgrades()
    {
        if (userData is null) return;
        SetText(tmpLevelHeli, "Lvl. " + userData.upgradeHeli);
        SetText(tmpLevelMonster, "Lvl. " + userData.upgradeMonster);
        SetText(tmpLevelMissiles, "Lvl. " + userData.upgradeMissiles);
        CheckUpgrade(imgHelicar, sprUpgradableHeli, iconHeli, sprHeliNonGrey, userData.upgradeHeli, costHelis, maxLevelHeli, tmpCostHeli, objNotifHeli, btnHelicar, lookHeli);
        CheckUpgrade(imgMonstercar, sprUpgradable, iconMonster, sprMonsterNonGrey, userData.upgradeMonster, costMonsters, maxLevelMonster, tmpCostMonster, objNotifMonster, btnMonstercar, lookMonster);
        CheckUpgrade(imgMissilesCar, sprUpgradableMissiles, iconMissiles, sprMissilesNonGrey, userData.upgradeMissiles, costMissiles, maxLevelMissiles, tmpCostMissiles, objNotifMissiles, btnMissiles, lookMissiles);
    }

    /// <summary>
    /// The price of the next level, or none at the top: a stored level at or above the maximum, or
    /// one the price list has no entry for, cannot be bought.
    /// </summary>
    public static int? NextPrice(int level, List<int> prices, int maxLevel) =>
        level >= maxLevel || level < 1 || level - 1 >= prices.Count ? null : prices[level - 1];

    /// <summary>
    /// The parts of an upgrade card that show whether its next level is within reach: the coin
    /// before the price, the power-up's badge and the card, which grey while it is not.
    /// </summary>
    public sealed class UpgradeLook
    {
        public Image? coin;
        public Image? badge;
        public Color badgeColor = Color.White;
        public Image? panel;
        public Color panelColor = Color.White;
    }

    public UpgradeLook? lookHeli, lookMonster, lookMissiles;

    /// <summary>Colour of a price the balance does not reach.</summary>
    public static readonly Color PriceOutOfReach = Palette.OutOfReach;

    private static void ShowReach(UpgradeLook? look, Label? cost, bool max, bool affordable)
    {
        if (cost.Exists()) cost!.Color = max ? Palette.TextMuted : affordable ? Palette.Coin : PriceOutOfReach;
        if (look is null) return;
        if (look.coin.Exists())
        {
            look.coin!.SceneObject.SetActive(!max);
            look.coin.Color = affordable ? Color.White : Color.White.WithAlpha(0.45f);
        }
        if (look.badge.Exists()) look.badge!.Color = affordable || max ? look.badgeColor : UiArt.Shade(look.badgeColor, 0.55f);
        if (look.panel.Exists()) look.panel!.Color = affordable ? look.panelColor : UiArt.Shade(look.panelColor, 0.3f);
        // The price moves over the coin's place when there is no coin.
        if (cost.Exists()) RectTransform.Of(cost!.SceneObject).AnchoredPosition = new Vector2(max ? 50 : 96, 0);
    }

    private void CheckUpgrade(Image? picture, Sprite? pictureSprite, Image? icon, Sprite? iconSprite, int level,
        List<int> prices, int maxLevel, Label? cost, SceneObject? notif, Button? button, UpgradeLook? look)
    {
        if (picture.Exists() && pictureSprite is not null) picture!.Sprite = pictureSprite;
        if (icon.Exists() && iconSprite is not null) icon!.Sprite = iconSprite;
        bool affordable = false;
        if (NextPrice(level, prices, maxLevel) is { } price)
        {
            SetText(cost, CoinCounter.Format(price));
            affordable = userData!.money >= price;
            ShowReach(look, cost, max: false, affordable);
        }
        else
        {
            SetText(cost, "MAX");
            ShowReach(look, cost, max: true, affordable: false);
        }
        notif?.SetActive(affordable);
        if (button.Exists()) button!.Interactable = affordable;
    }

    public void UpgradeHeli() => Buy(ref userData!.upgradeHeli, costHelis, maxLevelHeli);
    public void UpgradeMonster() => Buy(ref userData!.upgradeMonster, costMonsters, maxLevelMonster);
    public void UpgradeMissile() => Buy(ref userData!.upgradeMissiles, costMissiles, maxLevelMissiles);

    private void Buy(ref int level, List<int> prices, int maxLevel)
    {
        // The button is only interactable when affordable; checked again so no key path can overspend.
        if (NextPrice(level, prices, maxLevel) is not { } price || userData!.money < price) return;
        Accept();
        userData.money -= price;
        level += 1;
        userData.Save();
        ShowCoins(userData.money, animate: true);
        CheckUpgrades();
    }

    private void ShowCoins(int money, bool animate) => ShowCoins(coinCounter, txtCoin, money, animate);

    public void OnShop() => Leave(Anim, ToShop);
    public void OnSettings() => Leave(Anim, ToSettings);
    public void OnPlay() => Leave(Anim, ToSongSelect);

    public void ToShop()
    {
        Hide();
        Open(MENU.SHOP);
    }

    public void ToSettings()
    {
        Hide();
        Open(MENU.SETTINGS);
    }

    public void ToSongSelect()
    {
        Hide();
        Open(MENU.SONGSELECT);
        Accept();
    }
}
