/*
 * Turns a run into money and numbers: it works out the coins, keeps the stored balance and the
 * per-level record, sells machine steps, counts weapons on the mounts and reports results. Pickups
 * gather in the coins field during a run; SaveCoins then adds the formula's share and moves the
 * total into SettingsStore, where the labels and the upgrade button read it back. The analytics
 * methods read state the caller must have left behind, so coins have to be saved, and the machine
 * step advanced, before the matching event is raised.
 */
using System.Globalization;

namespace Pellmark;

/// <summary>The formula's share of a run's coins, before and after rounding.</summary>
public readonly record struct CoinTerms(float distance, float kills, float finish, int formula, int pickups);

/// <summary>Coins, records, the machine's capacity, the slot counters and the analytics responses.</summary>
public sealed partial class GameController
{
    /// <summary>What the last <see cref="SaveCoins"/> added, for whoever reports runs.</summary>
    public CoinTerms lastCoinTerms { get; private set; }

    /// <summary>
    /// The formula's coins: p * A + B * k (+ C when finished) in 32-bit float arithmetic, the
    /// fraction dropped, then reduced towards zero to a multiple of ten.
    /// </summary>
    public static int FormulaCoins(float p, float a, float b, int kills, float c, bool isLevelFinished)
    {
        // Worked through: p 0.5, a 100, b 3, 7 kills and c 50 on a finished level give 50 + 21 +
        // 50 = 121, paid as 120. A negative sum moves towards zero too, since % keeps the sign:
        // -17 - (-7) = -10.
        float distancePart = p * a;
        float killsPart = b * kills;
        float sum = distancePart + killsPart;
        sum += isLevelFinished ? c : 0f;
        int x = (int)sum;
        return x - x % 10;
    }

    /// <summary>
    /// Pickups count while the run is on; one touched after the win or the loss screen has come
    /// adds nothing, so the total SaveCoins has already banked stays as reported.
    /// </summary>
    public void AddCoins(int addCoins)
    {
        if (gameState != State.GameRunning) return;
        coins = SettingsStore.SaturatingAdd(coins, addCoins);
        // The HUD's pill counts the run's coins as they are picked up, not only at the end.
        UpdateCoinsLabel(true);
    }

    /// <summary>
    /// Call once per run: afterwards coins holds pickups plus formula, and a second call would bank
    /// that whole total again. The distance share comes from the slider, which UpdateGameRunning
    /// keeps within 0 to 1; without a slider it is 0.
    /// </summary>
    public void SaveCoins(bool isLevelFinished)
    {
        if (tryOut) return;
        float p = distanceSlider is not null ? distanceSlider.value : 0f;
        int k = killedZombies;
        // Taken before coins is raised by the formula, or the report would count the formula's
        // share as pickups.
        int pickups = coins;
        int formula = FormulaCoins(p, A.Value, B.Value, k, C.Value, isLevelFinished);
        coins = SettingsStore.SaturatingAdd(coins, formula);
        lastCoinTerms = new CoinTerms(p * A.Value, B.Value * k, isLevelFinished ? C.Value : 0f, formula, pickups);
        SettingsStore.AddInt(PLAYER_COINS_KEY, coins);
        SettingsStore.Save();
    }

    /// <summary>Stored coins below zero come only from a damaged save: they read as none, said once, rather than a debt.</summary>
    private static void ReadStoredCoins()
    {
        // A missing key reads as 0 and passes. Awake runs this before the upgrade button is set
        // up, so the readers of the key need no check of their own.
        int stored = SettingsStore.GetInt(PLAYER_COINS_KEY, 0);
        if (stored >= 0) return;
        Log.Warning($"The stored coins {stored.ToString(CultureInfo.InvariantCulture)} are below zero; counted as 0");
        SettingsStore.SetInt(PLAYER_COINS_KEY, 0);
        SettingsStore.Save();
    }

    /// <summary>
    /// The coin labels show the run's coins while running or when asked to, as the result screens
    /// do, and the stored balance otherwise; the total label shows the balance in both cases.
    /// </summary>
    public void UpdateCoinsLabel(bool showDiffOnly)
    {
        int stored = SettingsStore.GetInt(PLAYER_COINS_KEY, 0);
        int shown = gameState == State.GameRunning || showDiffOnly ? coins : stored;
        string text = shown.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < coinsLabels.Count; i++)
        {
            var label = coinsLabels[i];
            if (label is not null && Exists(label)) label.text = text;
        }
        if (totalCoinsLabel is not null) totalCoinsLabel.text = stored.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Level 3 gives "PLAYER_RECORD_3". It uses the real level number, not the wrapped index, so a
    /// level that comes round again has a record of its own.
    /// </summary>
    private string RecordKey() => "PLAYER_RECORD_" + levelNumber.ToString(CultureInfo.InvariantCulture);

    public void SaveRecord()
    {
        var counter = Counter.instance;
        if (counter is null || tryOut) return;
        string key = RecordKey();
        // Beaten, the record grows every frame: the store's own save (every few seconds, and at the run's end and
        // at quit) writes it, rather than a file write and flush per frame.
        if (SettingsStore.GetFloat(key, 0f) < counter.distance) SettingsStore.SetFloat(key, counter.distance);
    }

    /// <summary>Mounts the machine may fill at its current step.</summary>
    public int MachineCapacity => machineSettings.upgrades[machineSettings.currUpgradeIndex].count;

    /// <summary>
    /// Reads for example "2/3": mounts filled, then mounts allowed at the current step.
    /// </summary>
    public void SetMachineCapacity()
    {
        if (machineCapacity is not null)
            machineCapacity.text = GetWeaponsCounter().ToString(CultureInfo.InvariantCulture) + "/" + MachineCapacity.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A step's price is what it costs to leave that step, so the last step has nothing to sell and
    /// the button goes. The level lock holds in a Release build alone. Run this again after a
    /// change of balance or step.
    /// </summary>
    public void SetupMachineUpgradeButton()
    {
        if (upgradeMachineButton is null) return;
        int stored = SettingsStore.GetInt(PLAYER_COINS_KEY, 0);
        int index = machineSettings.currUpgradeIndex;
        if (index >= machineSettings.upgrades.Count - 1 || (levelNumber < machineSettings.unlockAtLevel && buildType == BuildType.Release))
        {
            upgradeMachineButton.gameObject.SetActive(false);
            return;
        }
        int price = machineSettings.upgrades[index].price;
        if (coinsMachineUpgradeText is not null) coinsMachineUpgradeText.text = price.ToString(CultureInfo.InvariantCulture);
        upgradeMachineButton.gameObject.SetActive(true);
        // With 90 stored and a price of 100 the button is greyed in Release but can be pressed in
        // Debug, where UpgradeMachineAction takes no payment.
        upgradeMachineButton.interactable = !(stored < price && buildType == BuildType.Release);
    }

    public void UpgradeMachineAction()
    {
        int stored = SettingsStore.GetInt(PLAYER_COINS_KEY, 0);
        int index = machineSettings.currUpgradeIndex;
        // The button is hidden at the last step; a stray call there must not step past the table.
        if (index >= machineSettings.upgrades.Count - 1) return;
        int price = machineSettings.upgrades[index].price;
        // In Debug the balance is written back unchanged, though the price is still handed to the
        // reporter below.
        if (buildType == BuildType.Release)
        {
            if (stored < price) return;
            stored -= price;
        }
        // Set before the event is raised, because MachineUpgradeEvent reports the spending without
        // passing an amount.
        GameAnalytics.reporter.softSpent = price;
        SettingsStore.SetInt(PLAYER_COINS_KEY, stored);
        SettingsStore.Save();
        machineSettings.currUpgradeIndex = index + 1;
        SettingsStore.SetInt(MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, machineSettings.currUpgradeIndex);
        SettingsStore.Save();
        if (coinsMachineUpgradeText is not null)
            coinsMachineUpgradeText.text = machineSettings.upgrades[machineSettings.currUpgradeIndex].price.ToString(CultureInfo.InvariantCulture);
        // Both refreshes need the new step and the reduced balance, so they come after the writes
        // above.
        SetMachineCapacity();
        SetupMachineUpgradeButton();
        machineUpgradeEvent.Raise();
    }

    /// <summary>
    /// A mount holds a weapon index or -1 for empty; 0 is a real weapon, hence the test for zero or
    /// more.
    /// </summary>
    public int GetWeaponsCounter()
    {
        int n = 0;
        for (int i = 0; i < weaponsItemsSlots.Count; i++)
            if (weaponsItemsSlots[i] >= 0) n++;
        return n;
    }

    /// <summary>
    /// Passing -1 counts the empty mounts.
    /// </summary>
    public int GetWeaponCounterByIndex(int idx)
    {
        int n = 0;
        for (int i = 0; i < weaponsItemsSlots.Count; i++)
            if (weaponsItemsSlots[i] == idx) n++;
        return n;
    }

    public int MachineFreeSlotsCounter() => MachineCapacity - GetWeaponsCounter();

    public bool HasMachineFreeSlots() => MachineFreeSlotsCounter() > 0;

    /// <summary>
    /// The id is a mount number and must lie within the list. The result is null for an empty
    /// mount, and also when no ItemWeapon found in the scene carries that index.
    /// </summary>
    public ItemWeapon? GetItemWeaponBySlotNumber(int id)
    {
        int want = weaponsItemsSlots[id];
        if (want < 0) return null;
        var items = FindObjectsOfType<ItemWeapon>();
        for (int i = 0; i < items.Length; i++)
            if (items[i].weapon.index == want) return items[i];
        return null;
    }

    /// <summary>
    /// Switches the hint on at the first bought weapon whose next upgrade the balance covers. It
    /// never switches it off; Awake does that at scene start.
    /// </summary>
    public void UpdateLevelUp()
    {
        if (levelUp is null || !screenMainMenu.activeInHierarchy) return;
        int stored = SettingsStore.GetInt(PLAYER_COINS_KEY, 0);
        var items = screenMainMenu.GetComponentsInChildren<ItemWeapon>();
        for (int i = 0; i < items.Length; i++)
        {
            var w = items[i].weapon;
            string n = w.index.ToString(CultureInfo.InvariantCulture);
            int j = SettingsStore.GetInt("WEAPON_UPGRADE_INDEX_" + n, 0);
            // j is the step the weapon has, so j + 1 is the one for sale. At step 0 of 3 with
            // upgrades[1] priced 200, a balance of 200 is enough. The two bounds keep a weapon at
            // its last step, or a negative stored step, from reading outside the table.
            if (SettingsStore.GetInt("WEAPON_WAS_BOUGHT_" + n, 0) == 1 && j + 1 >= 0 && j + 1 < w.upgrades.Count && stored >= w.upgrades[j + 1].price)
            {
                levelUp.SetActive(true);
                return;
            }
        }
    }

    // ---- analytics responses ----

    public void PlayerWinEvent()
    {
        SettingsStore.AddInt("AGP_TOTAL_WINS", 1);
        SettingsStore.AddInt("AGP_TOTAL_TIMES_PLAYED", 1);
        SettingsStore.SetInt("AGP_LOSSES_IN_A_ROW", 0);
        SettingsStore.AddInt("AGP_WINS_IN_A_ROW", 1);
        SettingsStore.Save();
        // Without a stored start the default is the present time, so the duration comes out as 0
        // rather than as the whole epoch.
        int start = SettingsStore.GetInt("LEVEL_START_TIME", GetSecondsEpoch());
        int duration = GetSecondsEpoch() - start;
        float hp = BoulderHp();
        // Both health figures drop their fraction: 62.5 is sent as 62 left and 37 lost. Weapon 5
        // is passed before weapon 4, as in the loss report, so the counts do not run in index
        // order.
        GameAnalytics.reporter.TrackGameLevelCompleted("win", duration, "", levelNumber, (int)hp, (int)(100f - hp),
            GetWeaponCounterByIndex(0), GetWeaponCounterByIndex(1), GetWeaponCounterByIndex(2), GetWeaponCounterByIndex(3),
            GetWeaponCounterByIndex(5), GetWeaponCounterByIndex(4), true);
        GameAnalytics.reporter.TrackCurrencySoftGained(coins);
    }

    public void LevelUnlockedEvent()
    {
        // levelNumber is still the level just beaten, hence the added one. LEVEL_ATTEMPTS holds
        // the losses, and the win makes one more: two losses report 3 attempts. The count is
        // cleared after it is sent, ready for the next level.
        GameAnalytics.reporter.TrackGameLevelUnlocked(SettingsStore.SaturatingAdd(levelNumber, 1), SettingsStore.SaturatingAdd(SettingsStore.GetInt("LEVEL_ATTEMPTS", 0), 1));
        SettingsStore.SetInt("LEVEL_ATTEMPTS", 0);
        SettingsStore.Save();
    }

    /// <summary>
    /// The win and loss reports measure their duration from this time.
    /// </summary>
    public void LevelStartEvent()
    {
        SettingsStore.SetInt("LEVEL_START_TIME", GetSecondsEpoch());
        SettingsStore.Save();
    }

    public void QuitEvent()
        => GameAnalytics.reporter.TrackLaunchSessionCompleted(GetSecondsEpoch() - SettingsStore.GetInt("LAUNCH_START_TIME", 0), SettingsStore.GetInt("NUMBER_SESSION", 1));

    public void MachineUpgradeEvent()
    {
        GameAnalytics.reporter.TrackCurrencySoftSpent("hex_upgrade");
        // The step has already advanced when UpgradeMachineAction raises its event, so this is the
        // new capacity.
        GameAnalytics.reporter.TrackHexBodyUpgraded(MachineCapacity);
    }

    /// <summary>
    /// The part and the amount spent are read from the reporter, so they must be set there before
    /// this runs.
    /// </summary>
    public void WeaponBoughtEvent()
    {
        GameAnalytics.reporter.TrackCurrencySoftSpent("part_unlock");
        GameAnalytics.reporter.TrackHexPartUnlocked(GameAnalytics.reporter.part);
    }

    public void WeaponUpgradeEvent()
    {
        GameAnalytics.reporter.TrackCurrencySoftSpent("part_upgrade");
        GameAnalytics.reporter.TrackHexPartUpgraded(GameAnalytics.reporter.part, GameAnalytics.reporter.level);
    }

    /// <summary>
    /// The numbers follow the weapon order in UseSharedAssets. Index 0 falls to the default, as
    /// does any number outside 1 to 5.
    /// </summary>
    public string PartToString(int index) => index switch
    {
        1 => "laser",
        2 => "bouncer",
        3 => "grenade",
        4 => "stun",
        5 => "blower",
        _ => "spikes",
    };
}
