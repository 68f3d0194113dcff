using System.Globalization;
using System.Text;

namespace Pellmark;

/// <summary>
/// A weapon's card in the garage list: picture, "lvl N", the lock badge while locked, the buy
/// button while it can be bought, the upgrade button and the level-up badge, and the info panel
/// when selected. Every display is recomputed each frame from the store and the weapon's data.
/// </summary>
public sealed class ItemWeapon : Behaviour
{
    public WeaponVariable weapon = null!;

    /// <summary>The badge shown while an upgrade is possible and affordable.</summary>
    public GameObject? levelUp;

    /// <summary>The drag image; shows the weapon's picture.</summary>
    public Image? selector;

    public Text? counterLabel;
    public Button? upradeButton;
    public Button? buyButton;

    /// <summary>The lock badge.</summary>
    public GameObject? unlockAtLevelObj;

    public Text? unlockAtLevelLabel;

    /// <summary>Sends the weapon to the test track; shown while it is locked or not bought.</summary>
    public Button? tryButton;

    /// <summary>Found at start: the first text label inside <see cref="upradeButton"/>.</summary>
    public Text? upgradePriceLabel;

    /// <summary>Found at start: the first text label inside <see cref="buyButton"/>.</summary>
    public Text? buyPriceLabel;

    private static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private static int Coins => SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);

    private static bool IsDebug => GameController.instance!.buildType == GameController.BuildType.Debug;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // The numbers last written into the labels: the displays are recomputed every frame, but a
    // label's text is only rebuilt when its number changes, so an idle garage makes no garbage.
    private int _shownLevel = int.MinValue, _shownUnlock = int.MinValue, _shownBuy = int.MinValue, _shownUpgrade = int.MinValue;

    private static void Show(Text? label, string prefix, int n, ref int shown)
    {
        if (label is null || (shown == n && label.text.Length > 0)) return;
        shown = n;
        label.text = prefix.Length > 0 ? prefix + Number(n) : Number(n);
    }

    /// <summary>The weapon's picture: its authored sprite, else the garage's drawn icon of its kind.</summary>
    public IUISprite Picture => (IUISprite?)weapon.sprite ?? WeaponArt.Icon(weapon.index);

    protected override void Start()
    {
        var picture = Picture;
        if (selector is not null)
        {
            selector.sprite = picture;
            selector.GetComponent<FollowUI>()?.SetTargetSprite(picture);
        }
        // A step outside the table (a hand-edited or damaged store) would break every display; keep it inside.
        int stored = SettingsStore.GetInt(Key("WEAPON_UPGRADE_INDEX_", weapon.index), 0);
        weapon.currUpgradeIndex = Math.Clamp(stored, 0, weapon.upgrades.Count - 1);
        upgradePriceLabel = upradeButton?.GetComponentInChildren<Text>(true);
        buyPriceLabel = buyButton?.GetComponentInChildren<Text>(true);
    }

    protected override void Update()
    {
        UpdateUnlockAt();
        UpdateBuyButton();
        UpdateUpgradeButton();
        UpdateCounterLabel();
        UpdateTryButton();
    }

    /// <summary>A weapon the player cannot fit yet can be tried; not during the first-run lesson, which the test track would interrupt.</summary>
    public bool CanTry() => (!WasBought() || !IsUnlockedAtLevel()) && !GameController.instance!.IsTutorialActive();

    public void UpdateTryButton()
    {
        if (tryButton is null) return;
        bool show = CanTry();
        if (tryButton.gameObject.activeSelf != show) tryButton.gameObject.SetActive(show);
    }

    public void TryOut()
    {
        if (CanTry()) Pellmark.TryOut.Begin(weapon.index);
    }

    public bool IsUnlockedAtLevel() => SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1) >= weapon.unlockAtLevel || IsDebug;

    public bool WasBought() => SettingsStore.GetInt(Key("WEAPON_WAS_BOUGHT_", weapon.index), 0) == 1;

    /// <summary>The machine's free mounts for a bought weapon, 0 for one not bought.</summary>
    public int GetCounter()
    {
        if (!WasBought()) return 0;
        var gc = GameController.instance!;
        return gc.machineSettings.upgrades[gc.machineSettings.currUpgradeIndex].count - gc.GetWeaponsCounter();
    }

    private bool HasNextStep => weapon.currUpgradeIndex + 1 < weapon.upgrades.Count;

    public void UpdateCounterLabel()
    {
        Show(counterLabel, "lvl ", weapon.currUpgradeIndex + 1, ref _shownLevel);
    }

    public void UpdateUnlockAt()
    {
        if (!IsUnlockedAtLevel())
        {
            if (unlockAtLevelObj is not null && !unlockAtLevelObj.activeSelf) unlockAtLevelObj.SetActive(true);
            Show(unlockAtLevelLabel, "", weapon.unlockAtLevel, ref _shownUnlock);
        }
        else if (unlockAtLevelObj is not null && unlockAtLevelObj.activeSelf)
        {
            unlockAtLevelObj.SetActive(false);
        }
    }

    public void UpdateBuyButton()
    {
        var gc = GameController.instance!;
        bool offered = !WasBought()
            && (SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1) >= weapon.unlockAtLevel || IsDebug)
            && weapon.currUpgradeIndex == 0;
        if (buyButton is not null)
        {
            if (offered)
            {
                if (!buyButton.gameObject.activeSelf) buyButton.gameObject.SetActive(true);
                int price = weapon.upgrades[0].price;
                buyButton.interactable = !(Coins < price && gc.buildType == GameController.BuildType.Release);
                Show(buyPriceLabel, "", price, ref _shownBuy);
            }
            else if (buyButton.gameObject.activeSelf)
            {
                buyButton.gameObject.SetActive(false);
            }
        }
        gc.SetupMachineUpgradeButton();
    }

    public void UpdateUpgradeButton()
    {
        var gc = GameController.instance!;
        bool next = HasNextStep;
        int nextPrice = next ? weapon.upgrades[weapon.currUpgradeIndex + 1].price : 0;
        if (next) Show(upgradePriceLabel, "", nextPrice, ref _shownUpgrade);
        if (WasBought() && next && (Coins >= nextPrice || IsDebug))
        {
            if (levelUp is not null && !levelUp.activeSelf) levelUp.SetActive(true);
            if (upradeButton is not null && !upradeButton.interactable) upradeButton.interactable = true;
        }
        else
        {
            if (levelUp is not null && levelUp.activeSelf) levelUp.SetActive(false);
            if (upradeButton is not null && upradeButton.interactable) upradeButton.interactable = false;
        }
        gc.SetupMachineUpgradeButton();
    }

    /// <summary>The info panel's text: name and level, then at size 37 in blue the description and the step's health and damage, the next step's in green.</summary>
    public string GetInfoDescription()
    {
        var cur = weapon.upgrades[weapon.currUpgradeIndex];
        var sb = new StringBuilder();
        sb.Append(weapon.itemName).Append(" - Level ").Append(Number(weapon.currUpgradeIndex + 1)).Append('\n');
        sb.Append("<size=37>").Append(weapon.itemDescription).Append("\n\n<color=#41b0d6>");
        if (HasNextStep)
        {
            var next = weapon.upgrades[weapon.currUpgradeIndex + 1];
            sb.Append("Health: ").Append(Whole(cur.health)).Append("<color=#92e357> -> ").Append(Whole(next.health)).Append("</color>\n");
            sb.Append("Damage: ").Append(Whole(cur.damage)).Append("<color=#92e357> -> ").Append(Whole(next.damage)).Append("</color>\n");
        }
        else
        {
            sb.Append("Health: ").Append(Whole(cur.health)).Append('\n');
            sb.Append("Damage: ").Append(Whole(cur.damage)).Append('\n');
        }
        sb.Append("</color></size>");
        return sb.ToString();
    }

    private static string Whole(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    public void SetInfoPanel()
    {
        var gc = GameController.instance!;
        if (gc.weaponInfoLabel is not null) gc.weaponInfoLabel.text = GetInfoDescription();
        var cards = FindObjectsOfType<ItemWeapon>();
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].upradeButton is { } b) b.gameObject.SetActive(false);
        // Only the selected card offers an upgrade.
        if (WasBought() && HasNextStep && upradeButton is not null) upradeButton.gameObject.SetActive(true);
    }

    public void Buy()
    {
        var gc = GameController.instance!;
        int price = weapon.upgrades[0].price;
        if (gc.buildType == GameController.BuildType.Release)
        {
            if (Coins < price) return;
            SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, Coins - price);
        }
        GameAnalytics.reporter.softSpent = price;
        SettingsStore.SetInt(Key("WEAPON_WAS_BOUGHT_", weapon.index), 1);
        SettingsStore.Save();
        SetInfoPanel();
        GameAnalytics.reporter.part = gc.PartToString(weapon.index);
        gc.weaponBoughtEvent.Raise();
    }

    public void Upgrade()
    {
        var gc = GameController.instance!;
        // Offered only while a next step exists; a stray call at the last step must not run off the table.
        if (!HasNextStep) return;
        if (gc.buildType == GameController.BuildType.Release && Coins < weapon.upgrades[weapon.currUpgradeIndex + 1].price) return;
        weapon.currUpgradeIndex++;
        SettingsStore.SetInt(Key("WEAPON_UPGRADE_INDEX_", weapon.index), weapon.currUpgradeIndex);
        int price = weapon.upgrades[weapon.currUpgradeIndex].price;
        if (gc.buildType == GameController.BuildType.Release) SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, Coins - price);
        GameAnalytics.reporter.softSpent = price;
        SettingsStore.Save();
        // The weapon's health may have changed, and it counts toward the machine's hit points.
        gc.boulder.GetComponent<Boulder>()?.InitHP();
        SetInfoPanel();
        GameAnalytics.reporter.part = gc.PartToString(weapon.index);
        GameAnalytics.reporter.level = weapon.currUpgradeIndex + 1;
        gc.weaponUpgradeEvent.Raise();
    }
}
