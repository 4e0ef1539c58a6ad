using System.Globalization;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>
/// The skin shop: a grid of the cars of the skin table; owned ones are selected and equipped, locked ones are won
/// by a draw bought with coins that hops from cell to cell and slows down before it stops.
/// </summary>
public sealed class UIShop : MenuScreen
{
    public const int PRICE_BASE = 4000;
    public const int PRICE_STEP = 1000;

    /// <summary>Back to the main menu.</summary>
    public Button? backHome;
    /// <summary>The coin balance's number.</summary>
    public Label? money;

    /// <summary>The balance as the other screens count it; <see cref="money"/> is its number.</summary>
    public CoinCounter? coinCounter;

    /// <summary>The won car shown large at the end of a draw: the overlay, one car per skin, its name.</summary>
    public SceneObject? reveal;
    /// <summary>One car per skin id, the won one shown large.</summary>
    public SceneObject[] revealCars = [];
    /// <summary>The won car's name on the reveal.</summary>
    public SceneObject? revealName;

    /// <summary>Real seconds the reveal stays unless tapped away.</summary>
    public const float REVEAL_SECONDS = 2.5f;

    private int revealShown;
    /// <summary>The buy button's look when the price cannot be paid, and when it can.</summary>
    public Sprite? sprNotEnoughMoney, sprEnoughMoney;
    /// <summary>The buy button's image.</summary>
    public Image? imgBtnPurchase;
    /// <summary>Skins that can be bought: every row of the skin table but skin 0, owned from the start.</summary>
    public int skinTotal;
    /// <summary>Buys a draw among the locked skins.</summary>
    public Button? buySkin;
    /// <summary>Mark shown while the selected skin is the one in use.</summary>
    public SceneObject? equippedSkin;
    /// <summary>Shown when every skin is bought.</summary>
    public SceneObject? soldOut;
    /// <summary>Shown while a draw runs.</summary>
    public SceneObject? purchasing;
    /// <summary>Equips the selected skin.</summary>
    public Button? changeBtn;
    /// <summary>Keeps one cell's toggle on at a time.</summary>
    public ToggleGroup? toggleGroup;
    /// <summary>The current price of a draw.</summary>
    public Label? price;
    /// <summary>Highlight of the locked cell the draw is on.</summary>
    public Sprite? selectedLockedSkin;
    /// <summary>Highlight images of the locked cells, in cell order.</summary>
    public List<Image> lockedSkin = [];
    /// <summary>The locked cells, in the order of lockedSkin.</summary>
    public List<SkinButton> lockedSkinButton = [];
    /// <summary>The skin cells, by skin id.</summary>
    public SceneObject[] skin = [];
    /// <summary>Each cell's SkinButton.</summary>
    public SkinButton[] skinButton = [];
    /// <summary>Each cell's toggle.</summary>
    public Toggle[] skinBtn = [];
    /// <summary>Each cell's background image.</summary>
    public Image[] skinImg = [];
    /// <summary>Cell backgrounds: [0] used, not selected; [1] used, selected; [2] other; [3] selected, not used.</summary>
    public Sprite[] skinSpr = [];
    /// <summary>The cells' animators, halted during a draw.</summary>
    public Animator[] skinAnim = [];
    /// <summary>The skin selected in the grid.</summary>
    public int tempID;
    /// <summary>The locked index the draw showed last.</summary>
    public int tempRnd;

    /// <summary>Entries of <see cref="skinSpr"/> and <see cref="skinColors"/>: a cell's background by whether its skin is the used one and whether it is selected.</summary>
    public const int LOOK_USED = 0, LOOK_USED_SELECTED = 1, LOOK_OTHER = 2, LOOK_SELECTED = 3;

    /// <summary>Cell colours used where no cell sprites are set, in the order of <see cref="skinSpr"/>.</summary>
    public Color[] skinColors = [];

    private Routine? IBuySkin;

    /// <summary>A draw is running; the shop cannot be left until it has revealed its skin.</summary>
    public bool IsDrawing => IBuySkin is { IsRunning: true };

    private static GameManager Game => GameManager.Instance!;

    /// <summary>Price of the next draw.</summary>
    public static int Price(int bought) => bought * PRICE_STEP + PRICE_BASE;

    public IEnumerator Init()
    {
        imgBtnPurchase = buySkin?.GetComponent<Image>();
        skinTotal = Families.Of(Host).Skins.Count - 1;
        buySkin?.OnClick.AddListener(BuySkin);
        changeBtn?.OnClick.AddListener(ChangeButton);
        int n = skin.Length;
        skinButton = new SkinButton[n];
        skinBtn = new Toggle[n];
        skinImg = new Image[n];
        for (int i = 0; i < n; i++)
        {
            var cell = skin[i];
            skinImg[i] = cell.GetComponent<Image>()!;
            skinBtn[i] = cell.GetComponent<Toggle>()!;
            skinButton[i] = cell.GetComponent<SkinButton>()!;
            skinButton[i].skinID = i;
            yield return Wait.PhysicsStep;
            SetCell(i, LOOK_OTHER);
            if (Game.skinBought[i])
            {
                skinBtn[i].Interactable = true;
                skinButton[i].locked?.SetActive(false);
            }
            else
            {
                var children = cell.Transform.Children;
                if (children.Count > 1 && children[1].SceneObject.GetComponent<Image>() is { } highlight) lockedSkin.Add(highlight);
                lockedSkinButton.Add(skinButton[i]);
                skinBtn[i].Interactable = false;
            }
            skinBtn[i].Group = toggleGroup;
        }
        for (int i = 0; i < n; i++)
        {
            int id = i;
            skinBtn[i].OnValueChanged.AddListener(on => ChangeSkin(on, id));
        }
        backHome?.OnClick.AddListener(Home);
        int used = Game.SkinUsed;
        if (used >= 0 && used < n)
        {
            skinBtn[used].IsOn = true;
            SetCell(used, LOOK_USED_SELECTED);
        }
        Manager?.carPreview?.SetCarSkin(used);
        SetText(price, CoinCounter.Format(Price(Game.TotalSkin)));
        reveal?.GetComponent<Button>()?.OnClick.AddListener(HideReveal);
        if (Game.TotalSkin >= skinTotal)
        {
            soldOut?.SetActive(true);
            if (buySkin.Exists()) buySkin!.Interactable = false;
        }
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            Opened();
            EnableUIShop();
            SceneObject.SetActive(true);
            InFront(MENU.SHOP);
        }
        else Home();
    }

    public void EnableUIShop()
    {
        HideReveal();
        ShowMoney(Game.Money, animate: false);
        UpdatePrice();
        RefreshUsedSkin();
    }

    public void UpdatePrice()
    {
        var game = Game;
        game.CanBuy = false;
        int p = Price(game.TotalSkin);
        SetText(price, CoinCounter.Format(p));
        if (buySkin.Exists()) buySkin!.Interactable = true;
        if (imgBtnPurchase.Exists())
        {
            var sprite = game.Money < p ? sprNotEnoughMoney : sprEnoughMoney;
            if (sprite is not null) imgBtnPurchase!.Sprite = sprite;
            else imgBtnPurchase!.Color = game.Money < p ? ShopColors.NotEnough : ShopColors.Enough;
        }
        if (game.Money >= p && game.TotalSkin < skinTotal) game.CanBuy = true;
        else if (buySkin.Exists()) buySkin!.Interactable = false;
    }

    /// <summary>Marks the used skin in the grid, also after it was changed elsewhere (the song list's arrows).</summary>
    public void RefreshUsedSkin()
    {
        int used = Game.SkinUsed;
        if (used < 0 || used >= skinBtn.Length || skinBtn[used] is null || IsDrawing) return;
        for (int i = 0; i < skinBtn.Length; i++)
            if (i != used) SetCell(i, LOOK_OTHER);
        if (skinBtn[used].IsOn) ChangeSkin(true, used);
        else skinBtn[used].IsOn = true;
    }

    public void ChangeSkin(bool act, int skinID)
    {
        int used = Game.SkinUsed;
        if (act)
        {
            if (SceneObject.ActiveInHierarchy) Accept();
            tempID = skinID;
            bool isUsed = skinID == used;
            SetCell(skinID, isUsed ? LOOK_USED_SELECTED : LOOK_SELECTED);
            equippedSkin?.SetActive(isUsed);
            if (changeBtn.Exists())
            {
                changeBtn!.Interactable = !isUsed;
                // The equipped mark takes the button's place.
                changeBtn.SceneObject.SetActive(!isUsed || !equippedSkin.Exists());
            }
            Manager?.carPreview?.SetCarSkin(skinID);
        }
        else SetCell(skinID, skinID == used ? LOOK_USED : LOOK_OTHER);
    }

    public void ChangeButton()
    {
        if (IsDrawing) return;
        var game = Game;
        SetCell(game.SkinUsed, LOOK_OTHER);
        game.SkinUsed = tempID;
        ChangeSkin(true, game.SkinUsed);
        ChangeCarInWorld(game.SkinUsed);
        Accept();
        game.SendAnalyticsEvent("Equip", "Skin", game.SkinUsed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Replaces the car on the road: the endless road's recycler, or the designed level's controller.</summary>
    public static void ChangeCarInWorld(int skinId)
    {
        var game = GameManager.Instance!;
        if (game.isEndless) game.spawnManager?.ChangeCharacter(skinId, false);
        else game.LevelController?.ChangeCharacter(skinId);
    }

    public void BuySkin()
    {
        var game = Game;
        int p = Price(game.TotalSkin);
        // Not once Back is pressed: the shop hides under the draw and would stop it half-way.
        if (IsLeaving || game.Money < p || IsDrawing || game.TotalSkin >= skinTotal || lockedSkin.Count == 0) return;
        SetText(price, CoinCounter.Format(p));
        ShowMoney(game.Money - p, animate: true);
        Feedback(SFX.BUY, BUTTON_VIBRATION);
        int ticks = Host.Random.Next(13, 20);
        IBuySkin = StartRoutine(_BuySkin(game.TotalSkin < skinTotal - 1 ? ticks : 1));
    }

    private IEnumerator _BuySkin(int ticks)
    {
        var game = Game;
        for (int i = 0; i < skinBtn.Length; i++)
            if (skinBtn[i].Interactable) SetCell(i, LOOK_OTHER);
        if (buySkin.Exists()) buySkin!.Interactable = false;
        if (backHome.Exists()) backHome!.Interactable = false;
        int shown = 0;
        tempRnd = -1;
        purchasing?.SetActive(true);
        while (true)
        {
            foreach (var a in skinAnim)
                if (a.Exists()) a.Enabled = false;
            int k = Host.Random.Next(0, lockedSkin.Count);
            if (k != tempRnd) Play(SFX.RANDOM);
            SetHighlight(lockedSkin[shown], false);
            tempRnd = k;
            shown = k;
            SetHighlight(lockedSkin[k], true);
            lockedSkin[k].Transform.PunchScale(new Vector3(0.08f), 0.12f);
            ticks -= 1;
            if (ticks <= 0) break;
            yield return Wait.Seconds(1f / ticks);
        }
        yield return Wait.Seconds(1f);

        var c = lockedSkinButton[shown];
        var cellAnim = c.GetComponent<Animator>();
        if (cellAnim.Exists()) cellAnim!.Enabled = false;
        c.particle?.SetActive(true);
        c.Transform.PunchScale(new Vector3(0.2f), 0.2f, 10, 1f).OnComplete(() =>
        {
            foreach (var a in skinAnim)
                if (a.Exists()) a.Enabled = true;
        });
        SetHighlight(lockedSkin[shown], false);
        if (c.selectedSkinToggle.Exists()) c.selectedSkinToggle!.Interactable = true;
        else skinBtn[c.skinID].Interactable = true;
        c.locked?.SetActive(false);
        c.UnlockSkin();
        SetCell(game.SkinUsed, LOOK_OTHER);
        int cost = Price(game.TotalSkin);
        game.SkinUsed = c.skinID;
        game.SendAnalyticsEvent("Purchase", "Skin", c.skinID.ToString(CultureInfo.InvariantCulture));
        if (skinBtn[c.skinID].IsOn) ChangeSkin(true, game.SkinUsed);
        else skinBtn[c.skinID].IsOn = true;
        ChangeCarInWorld(game.SkinUsed);
        lockedSkin.RemoveAt(shown);
        lockedSkinButton.RemoveAt(shown);
        game.Money -= cost;
        game.TotalSkin += 1;
        if (buySkin.Exists()) buySkin!.Interactable = true;
        Play(SFX.GET_SKIN);
        UpdatePrice();
        ShowMoney(game.Money, animate: false);
        ShowReveal(c.skinID);
        if (game.TotalSkin >= skinTotal)
        {
            soldOut?.SetActive(true);
            if (buySkin.Exists()) buySkin!.Interactable = false;
        }
        Vibrate(100);
        purchasing?.SetActive(false);
        if (backHome.Exists()) backHome!.Interactable = true;
        IBuySkin = null;
    }

    /// <summary>Back to the main menu; refused while a draw runs, so its reveal is never cut short.</summary>
    public void Home()
    {
        if (IsDrawing || !SceneObject.ActiveSelf) return;
        Leave(Anim, Hide);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        Open(MENU.MAIN);
    }

    private void ShowMoney(int value, bool animate) => ShowCoins(coinCounter, money, value, animate);

    /// <summary>Whether the won car is on show over the grid.</summary>
    public bool IsRevealing => reveal.Exists() && reveal!.ActiveSelf;

    private void ShowReveal(int skinId)
    {
        if (!reveal.Exists()) return;
        for (int i = 0; i < revealCars.Length; i++) revealCars[i].SetActive(i == skinId);
        var skins = Families.Of(Host).Skins;
        if (revealName.Exists() && skinId >= 0 && skinId < skins.Count)
            ScreenTemplates.SetTitle(revealName!, skins[skinId].Name.ToUpperInvariant());
        reveal!.SetActive(true);
        int shown = ++revealShown;
        Chronos.WaitOnRealtimeSecond(() =>
        {
            if (shown == revealShown) HideReveal();
        }, REVEAL_SECONDS);
    }

    public void HideReveal()
    {
        revealShown++;
        if (reveal.Exists()) reveal!.SetActive(false);
    }

    private void SetCell(int i, int look)
    {
        if (i >= 0 && i < skinImg.Length) SetImage(skinImg[i], look);
    }

    private void SetImage(Image? image, int look)
    {
        if (!image.Exists()) return;
        if (look < skinSpr.Length && skinSpr[look] is { } sprite) image!.Sprite = sprite;
        else if (look < skinColors.Length) image!.Color = skinColors[look];
    }

    /// <summary>The frame that marks the cell the draw is on.</summary>
    private void SetHighlight(Image image, bool on)
    {
        if (selectedLockedSkin is not null) image.Sprite = selectedLockedSkin;
        image.Color = on ? ShopColors.Highlight : ShopColors.Highlight.WithAlpha(0f);
    }

}

/// <summary>Shop colours where no sprites are set.</summary>
public static class ShopColors
{
    /// <summary>Buy button colour when the price can be paid.</summary>
    public static readonly Color Enough = Palette.Success;
    /// <summary>Buy button colour when it cannot.</summary>
    public static readonly Color NotEnough = Palette.Inactive;
    /// <summary>The draw's highlight on a locked cell.</summary>
    public static readonly Color Highlight = Palette.Focus;
}
