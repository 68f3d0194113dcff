using System.Globalization;
using System.Text;

namespace Pellmark;

/// <summary>
/// A weapon's card in the garage list: level, lock badge, buy and upgrade buttons, the info panel.
/// Everything shown is recomputed each frame from the store and the weapon's data.
/// </summary>
public sealed class ItemWeapon : Behaviour
{
    public WeaponVariable weapon = null!;
    public GameObject? levelUp;
    public Image? selector;
    public Text? counterLabel;
    public Button? upradeButton;
    public Button? buyButton;
    public GameObject? unlockAtLevelObj;
    public Text? unlockAtLevelLabel;
    public Text? upgradePriceLabel;
    public Text? buyPriceLabel;

    private static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private static int Coins => SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);

    private static bool IsDebug => GameController.instance?.buildType == GameController.BuildType.Debug;

    protected override void Start()
    {
        int stored = SettingsStore.GetInt(Key("WEAPON_UPGRADE_INDEX_", weapon.index), 0);
        weapon.currUpgradeIndex = Math.Clamp(stored, 0, weapon.upgrades.Count - 1);
        upgradePriceLabel ??= upradeButton?.GetComponentInChildren<Text>();
        buyPriceLabel ??= buyButton?.GetComponentInChildren<Text>();
    }

    protected override void Update()
    {
        UpdateUnlockAt();
        UpdateBuyButton();
        UpdateUpgradeButton();
        UpdateCounterLabel();
    }

    public bool IsUnlockedAtLevel() => SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1) >= weapon.unlockAtLevel || IsDebug;

    public bool WasBought() => SettingsStore.GetInt(Key("WEAPON_WAS_BOUGHT_", weapon.index), 0) == 1;

    public int GetCounter()
    {
        var gc = GameController.instance;
        if (!WasBought() || gc is null) return 0;
        return gc.MachineCapacity - gc.GetWeaponsCounter();
    }

    private bool HasNextStep => weapon.currUpgradeIndex + 1 < weapon.upgrades.Count;

    public void UpdateCounterLabel()
    {
        if (counterLabel is not null) counterLabel.text = "lvl " + (weapon.currUpgradeIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateUnlockAt()
    {
        bool locked = !IsUnlockedAtLevel();
        GameController.EnableGameObj(unlockAtLevelObj, locked);
        if (locked && unlockAtLevelLabel is not null) unlockAtLevelLabel.text = weapon.unlockAtLevel.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateBuyButton()
    {
        if (buyButton is not null)
        {
            bool offer = !WasBought() && (SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1) >= weapon.unlockAtLevel || IsDebug) && weapon.currUpgradeIndex == 0;
            GameController.EnableGameObj(buyButton.gameObject, offer);
            if (offer)
            {
                int price = weapon.upgrades[0].price;
                buyButton.interactable = !(Coins < price && !IsDebug);
                if (buyPriceLabel is not null) buyPriceLabel.text = price.ToString(CultureInfo.InvariantCulture);
            }
        }
        GameController.instance?.SetupMachineUpgradeButton();
    }

    public void UpdateUpgradeButton()
    {
        if (HasNextStep && upgradePriceLabel is not null)
            upgradePriceLabel.text = weapon.upgrades[weapon.currUpgradeIndex + 1].price.ToString(CultureInfo.InvariantCulture);
        bool can = WasBought() && HasNextStep && (Coins >= weapon.upgrades[weapon.currUpgradeIndex + 1].price || IsDebug);
        GameController.EnableGameObj(levelUp, can);
        if (upradeButton is not null && upradeButton.interactable != can) upradeButton.interactable = can;
        GameController.instance?.SetupMachineUpgradeButton();
    }

    public string GetInfoDescription()
    {
        var cur = weapon.upgrades[weapon.currUpgradeIndex];
        var sb = new StringBuilder();
        sb.Append(weapon.itemName).Append(" - Level ").Append((weapon.currUpgradeIndex + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("<size=37>").Append(weapon.itemDescription).Append("\n\n<color=#41b0d6>");
        if (HasNextStep)
        {
            var next = weapon.upgrades[weapon.currUpgradeIndex + 1];
            sb.Append("Health: ").Append(F(cur.health)).Append("<color=#92e357> -> ").Append(F(next.health)).Append("</color>\n");
            sb.Append("Damage: ").Append(F(cur.damage)).Append("<color=#92e357> -> ").Append(F(next.damage)).Append("</color>\n");
        }
        else
        {
            sb.Append("Health: ").Append(F(cur.health)).Append('\n');
            sb.Append("Damage: ").Append(F(cur.damage)).Append('\n');
        }
        sb.Append("</color></size>");
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    public void SetInfoPanel()
    {
        var gc = GameController.instance;
        if (gc?.weaponInfoLabel is not null) gc.weaponInfoLabel.text = GetInfoDescription();
        foreach (var card in FindObjectsOfType<ItemWeapon>())
            if (card.upradeButton is not null) card.upradeButton.gameObject.SetActive(false);
        if (WasBought() && HasNextStep && upradeButton is not null) upradeButton.gameObject.SetActive(true);
    }

    public void Buy()
    {
        int price = weapon.upgrades[0].price;
        if (!IsDebug)
        {
            if (Coins < price) return;
            SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, Coins - price);
        }
        GameAnalytics.reporter.softSpent = price;
        SettingsStore.SetInt(Key("WEAPON_WAS_BOUGHT_", weapon.index), 1);
        SettingsStore.Save();
        SetInfoPanel();
        var gc = GameController.instance;
        GameAnalytics.reporter.part = gc?.PartToString(weapon.index) ?? "";
        gc?.weaponBoughtEvent.Raise();
    }

    public void Upgrade()
    {
        if (!HasNextStep) return;
        if (!IsDebug && Coins < weapon.upgrades[weapon.currUpgradeIndex + 1].price) return;
        weapon.currUpgradeIndex++;
        SettingsStore.SetInt(Key("WEAPON_UPGRADE_INDEX_", weapon.index), weapon.currUpgradeIndex);
        int price = weapon.upgrades[weapon.currUpgradeIndex].price;
        if (!IsDebug) SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, Coins - price);
        GameAnalytics.reporter.softSpent = price;
        SettingsStore.Save();
        GameController.instance?.boulder.GetComponent<Boulder>()?.InitHP();
        SetInfoPanel();
        var gc = GameController.instance;
        GameAnalytics.reporter.part = gc?.PartToString(weapon.index) ?? "";
        GameAnalytics.reporter.level = weapon.currUpgradeIndex + 1;
        gc?.weaponUpgradeEvent.Raise();
    }
}
