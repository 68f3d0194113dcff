using System.Globalization;

namespace Pellmark;

/// <summary>One thing the garage sells that the player does not own yet: a weapon, a weapon's next step, or one more mount.</summary>
public readonly record struct Offer(string name, int price)
{
    public string Price => price.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// What the garage would sell the player now, by the shop's own rules: weapons open at the stored level and
/// not bought, the next step of bought weapons, and the machine's next mount where its button is offered.
/// In the free debug build nothing needs coins, so nothing is listed.
/// </summary>
public static class Offers
{
    public static List<Offer> All(GameController gc)
    {
        var list = new List<Offer>();
        if (gc.buildType == GameController.BuildType.Debug) return list;
        int level = SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1);
        foreach (var w in GameData.Current.Weapons)
        {
            if (w.upgrades.Count == 0) continue;
            string idx = w.index.ToString(CultureInfo.InvariantCulture);
            bool bought = SettingsStore.GetInt("WEAPON_WAS_BOUGHT_" + idx, 0) == 1;
            int step = SettingsStore.GetInt("WEAPON_UPGRADE_INDEX_" + idx, 0);
            if (!bought)
            {
                // A free weapon (the spikes) needs no coins: it is no offer.
                if (level >= w.unlockAtLevel && step == 0 && w.upgrades[0].price > 0) list.Add(new Offer(w.itemName, w.upgrades[0].price));
            }
            else if (step + 1 < w.upgrades.Count)
            {
                list.Add(new Offer(w.itemName + " lvl " + (step + 2).ToString(CultureInfo.InvariantCulture), w.upgrades[step + 1].price));
            }
        }
        var m = gc.machineSettings;
        if (m is not null && m.currUpgradeIndex < m.upgrades.Count - 1 && gc.levelNumber >= m.unlockAtLevel)
            list.Add(new Offer("+1 mount", m.upgrades[m.currUpgradeIndex].price));
        list.Sort((a, b) => a.price.CompareTo(b.price));
        return list;
    }

    /// <summary>The offers the coins pay for, cheapest first.</summary>
    public static List<Offer> Affordable(GameController gc, int coins)
    {
        var list = All(gc);
        list.RemoveAll(o => o.price > coins);
        return list;
    }
}
