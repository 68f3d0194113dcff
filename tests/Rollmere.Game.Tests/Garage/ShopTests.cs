/*
 * Checks what a weapon card shows and what buying or upgrading through it changes. Most tests open
 * the real garage with chosen coins, call a card's methods directly, let a frame run so the
 * buttons and labels catch up, and then compare the display with the stored keys and game data.
 * The info text tests skip the scene and build their own weapon, so their expected strings rest
 * only on numbers given in the test.
 */
namespace Rollmere.Game.Tests.Garage;

/// <summary>The weapon cards over the real garage: buying and upgrading, Release against Debug, the displays and the info text.</summary>
public sealed class ShopTests : GarageScene
{
    private static WeaponVariable Weapon(params (float health, float damage, int price)[] steps) => new()
    {
        index = 3,
        itemName = "Grenade launcher",
        itemDescription = "Lobs shells.",
        upgrades = steps.Select(s => new WeaponVariable.UpgradeLevel { health = s.health, damage = s.damage, price = s.price }).ToList(),
    };

    /// <summary>
    /// The step counts from 0 while the text counts from 1, so step 0 reads "Level 1".
    /// </summary>
    private static string InfoOf(WeaponVariable weapon, int step)
    {
        weapon.currUpgradeIndex = step;
        var card = new GameObject("Card").AddComponent<ItemWeapon>(c => c.weapon = weapon);
        return card.GetInfoDescription();
    }

    [Fact]
    public void The_info_text_shows_the_next_step_in_green_and_rounds_to_whole_numbers()
    {
        // 12.4 gives 12, 5.5 gives 6 and 7.49 gives 7, so the values are rounded, not cut off.
        var w = Weapon((12.4f, 5.5f, 100), (20f, 7.49f, 200));
        Assert.Equal(
            "Grenade launcher - Level 1\n<size=37>Lobs shells.\n\n<color=#41b0d6>"
            + "Health: 12<color=#92e357> -> 20</color>\nDamage: 6<color=#92e357> -> 7</color>\n</color></size>",
            InfoOf(w, 0));
    }

    [Fact]
    public void At_the_last_step_the_info_text_has_no_arrows()
    {
        var w = Weapon((12.4f, 5.5f, 100), (20f, 7.49f, 200));
        Assert.Equal(
            "Grenade launcher - Level 2\n<size=37>Lobs shells.\n\n<color=#41b0d6>Health: 20\nDamage: 7\n</color></size>",
            InfoOf(w, 1));
    }

    [Theory]
    [InlineData(GameController.BuildType.Release, 0, false, 0)] // too poor: nothing happens
    [InlineData(GameController.BuildType.Release, -1, true, 0)] // exactly the price: bought, nothing left
    [InlineData(GameController.BuildType.Release, 500, true, 500)]
    [InlineData(GameController.BuildType.Debug, 0, true, 0)] // free, whatever the coins
    [InlineData(GameController.BuildType.Debug, 500, true, 500)]
    public void Buying_pays_in_release_and_is_free_in_debug(GameController.BuildType build, int coins, bool bought, int left)
    {
        int price = GameData.Current.Weapons[1].upgrades[0].price;
        // Turns the case into a purse: -1 stands for exactly the price, and a paying Release case
        // gets the price on top, so 500 starts as price + 500 and ends at 500. Debug coins are
        // used as given, since nothing is taken.
        if (coins < 0) coins = price;
        else if (build == GameController.BuildType.Release && bought) coins += price;
        Open(3, new[] { 0 }, coins);
        // The controller exists only once the scene is loaded, so the build type is set after
        // Open, and a frame passes before the button is read.
        Gc.buildType = build;
        Frames(1);
        var buy = Card(1).buyButton!;
        Assert.True(buy.gameObject.activeSelf);
        Assert.Equal(bought, buy.IsInteractable());
        // This bypasses the button, so in the case without enough coins Buy itself has to refuse.
        Card(1).Buy();
        Frames(1);
        Assert.Equal(bought, Card(1).WasBought());
        Assert.Equal(bought ? left : coins, SettingsStore.GetInt("PLAYER_COINS", -1));
        // Debug takes no coins yet reports the full price as spent. The spending comes before the
        // unlock, and other events are filtered out.
        Assert.Equal(bought ? new[] { $"soft_spent part_unlock {price}", "part_unlocked laser" } : Array.Empty<string>(),
            analytics.calls.Where(c => c.StartsWith("soft_spent") || c.StartsWith("part_")).ToArray());
        // Bought: the buy button goes, and the selected card offers its upgrade.
        Assert.Equal(!bought, buy.gameObject.activeSelf);
        Assert.Equal(bought, Card(1).upradeButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(GameController.BuildType.Release, 0, false)]
    [InlineData(GameController.BuildType.Release, -1, true)]
    [InlineData(GameController.BuildType.Debug, 0, true)]
    public void Upgrading_pays_the_next_steps_price_in_release_and_raises_the_machines_hit_points_at_once(GameController.BuildType build, int coins, bool upgraded)
    {
        var spikes = GameData.Current.Weapons[0];
        // The weapon starts on step 0, so the price charged is that of step 1, the one being
        // reached.
        int price = spikes.upgrades[1].price;
        if (coins < 0) coins = price;
        Open(3, new[] { 0 }, coins);
        Gc.buildType = build;
        Frames(1);
        float hp = Gc.boulder.GetComponent<Boulder>()!.hp.Value;
        Assert.Equal("lvl 1", Card(0).counterLabel!.text);
        Assert.Equal(upgraded, Card(0).levelUp!.activeSelf);
        Card(0).Upgrade();
        Frames(1);
        Assert.Equal(upgraded ? 1 : 0, spikes.currUpgradeIndex);
        // The default of 0 lets a refused upgrade pass whether or not the key was ever written.
        Assert.Equal(upgraded ? 1 : 0, SettingsStore.GetInt("WEAPON_UPGRADE_INDEX_0", 0));
        Assert.Equal(upgraded && build == GameController.BuildType.Release ? 0 : coins, SettingsStore.GetInt("PLAYER_COINS", -1));
        // The fitted spikes' old health is already in the total, so only the difference between
        // the two steps is added.
        Assert.Equal(upgraded ? hp + spikes.upgrades[1].health - spikes.upgrades[0].health : hp, Gc.boulder.GetComponent<Boulder>()!.hp.Value, 3);
        Assert.Equal(upgraded ? "lvl 2" : "lvl 1", Card(0).counterLabel!.text);
        if (upgraded) Assert.Contains($"part_upgraded spikes 2", analytics.calls);
    }

    [Fact]
    public void A_locked_weapon_shows_its_level_on_the_lock_and_no_buy_button_until_debug_unlocks_it()
    {
        // The bouncer unlocks at level 3, one above this. With 5000 coins in hand, the missing
        // button is due to the lock and not to the price.
        Open(2, new[] { 0 }, 5000);
        var bouncer = Card(2);
        Assert.True(bouncer.unlockAtLevelObj!.activeSelf);
        Assert.Equal("3", bouncer.unlockAtLevelLabel!.text);
        Assert.False(bouncer.buyButton!.gameObject.activeSelf);
        Gc.SecretDebugMode();
        Frames(1);
        Assert.False(bouncer.unlockAtLevelObj.activeSelf);
        Assert.True(bouncer.buyButton.gameObject.activeSelf);
    }

    [Fact]
    public void At_its_last_step_a_weapon_offers_no_upgrade_whatever_the_coins()
    {
        var spikes = GameData.Current.Weapons[0];
        SettingsStore.SetInt("WEAPON_UPGRADE_INDEX_0", spikes.upgrades.Count - 1);
        Open(3, new[] { 0 }, 99999);
        // Only the selected card shows its upgrade button, so without this the hidden button below
        // would say nothing about the last step.
        Gc.SetCurrentWeapon(Card(0));
        Frames(1);
        Assert.False(Card(0).levelUp!.activeSelf);
        Assert.False(Card(0).upradeButton!.interactable);
        Assert.False(Card(0).upradeButton!.gameObject.activeSelf);
        Assert.DoesNotContain("->", Gc.weaponInfoLabel!.text);
        Card(0).Upgrade();
        Assert.Equal(spikes.upgrades.Count - 1, spikes.currUpgradeIndex);
    }

    [Fact]
    public void Only_the_selected_card_shows_its_upgrade_button()
    {
        // With no coins at all, the selected card still shows the button: showing it depends on
        // selection, not on being able to pay.
        Open(3, new[] { 0, 1 }, 0);
        Gc.SetCurrentWeapon(Card(1));
        Assert.True(Card(1).upradeButton!.gameObject.activeSelf);
        Assert.False(Card(0).upradeButton!.gameObject.activeSelf);
        Assert.StartsWith("Laser - Level 1\n", Gc.weaponInfoLabel!.text);
    }

    [Fact]
    public void A_step_stored_past_the_table_is_kept_inside_it()
    {
        // Loading pulls 99 back to the last valid index, Count - 1, which keeps lookups in the
        // upgrade list within range.
        SettingsStore.SetInt("WEAPON_UPGRADE_INDEX_0", 99);
        Open(3, new[] { 0 }, 0);
        Assert.Equal(GameData.Current.Weapons[0].upgrades.Count - 1, GameData.Current.Weapons[0].currUpgradeIndex);
    }
}
