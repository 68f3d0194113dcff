/*
 * Checks relations between the numbers in the loaded game tables instead of fixed values, so the
 * tables can be retuned as long as the order holds. The constructor loads the data once per test,
 * and each test walks neighbouring steps, weapons or levels and names the offending pair in its
 * message. The payment test goes further and feeds the levels and tunings to Balance, to compare
 * what wins pay with what weapons cost.
 */
namespace Rollmere.Game.Tests.Data;

/// <summary>What the shipped tables must keep whatever the numbers: each step worth buying, prices that rise, weapons a winner can pay for.</summary>
public sealed class BalanceDataTests : FreshApp
{
    private readonly GameData _data;

    public BalanceDataTests() => _data = GameData.Load();

    /// <summary>
    /// Indices into the weapon table; a further weapon needs its index here before its upgrade
    /// steps are checked.
    /// </summary>
    public static TheoryData<int> GarageWeapons() => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(GarageWeapons))]
    public void Every_upgrade_step_adds_health_and_does_more_with_nothing_worse(int index)
    {
        var w = _data.Weapons[index];
        // Starts at 1 because each step is compared with the one before it; a weapon with a single
        // step has nothing to compare.
        for (int i = 1; i < w.upgrades.Count; i++)
        {
            var a = w.upgrades[i - 1];
            var b = w.upgrades[i];
            string at = $"{w.itemName} step {i}";
            Assert.True(b.health > a.health, $"{at}: health {b.health} after {a.health}");
            Assert.True(b.damage >= a.damage && b.force >= a.force && b.radius >= a.radius, $"{at} is weaker than the step before");
            // Duration is the time between shots, so here smaller is better and the comparison
            // runs the other way.
            Assert.True(b.duration <= a.duration, $"{at}: {b.duration} s between shots after {a.duration}");
            bool better = b.damage > a.damage || b.force > a.force || b.radius > a.radius || b.duration < a.duration;
            Assert.True(better, $"{at} only adds health: its damage, force, reach and rate are those of step {i - 1}");
            // The garage's card shows damage as a whole number: a step that looks the same would not sell.
            if (a.damage > 0)
                Assert.True(MathF.Round(b.damage, MidpointRounding.AwayFromZero) > MathF.Round(a.damage, MidpointRounding.AwayFromZero),
                    $"{at}: the card shows the damage of step {i - 1} again ({b.damage} after {a.damage})");
        }
    }

    [Fact]
    public void Upgrades_mounts_and_later_weapons_cost_more()
    {
        foreach (var w in _data.Weapons)
        {
            // The first entry's price is that of the weapon itself and is left out, so prices[0]
            // belongs to step 1 and an upgrade may cost less than the weapon.
            var prices = w.upgrades.Skip(1).Select(u => u.price).ToList();
            for (int i = 1; i < prices.Count; i++)
                Assert.True(prices[i] > prices[i - 1], $"{w.itemName}: step {i + 1} costs {prices[i]}, step {i} {prices[i - 1]}");
        }
        // OrderBy is stable, so weapons with the same unlock level keep their table order, and the
        // later one must still cost more.
        var byUnlock = _data.Weapons.OrderBy(w => w.unlockAtLevel).ToList();
        for (int i = 1; i < byUnlock.Count; i++)
            Assert.True(byUnlock[i].upgrades[0].price > byUnlock[i - 1].upgrades[0].price,
                $"{byUnlock[i].itemName} opens after {byUnlock[i - 1].itemName} but costs no more");

        var steps = _data.Machine.upgrades;
        for (int i = 1; i < steps.Count; i++)
            Assert.True(steps[i].count > steps[i - 1].count, $"machine step {i} adds no mount");
        for (int i = 1; i < steps.Count - 1; i++)
            Assert.True(steps[i].price > steps[i - 1].price, $"machine step {i} costs {steps[i].price}, the one before {steps[i - 1].price}");
    }

    [Fact]
    public void By_each_weapons_unlock_level_one_win_of_every_level_before_has_paid_for_it_and_the_ones_before()
    {
        var pay = new Balance.Pay(_data.Tuning("A").Value, _data.Tuning("B").Value, _data.Tuning("C").Value, Collectable.Coins);
        // Counts what one win can pay for in each level: zombies of every kind but Block, and the
        // coins placed.
        var levels = _data.Levels.Select(l => new Balance.LevelPay(
            l.objects.Where(o => o.kind == LevelObject.Zombie && o.zombieKind != "Block").Sum(o => o.count),
            l.objects.Where(o => o.kind == LevelObject.Coin).Sum(o => o.count))).ToList();
        // A weapon open from level 1 has no earlier win to be paid from, so it is left out.
        foreach (var w in _data.Weapons.Where(w => w.unlockAtLevel > 1))
        {
            // A weapon that opens at level 4 is set against one win each of levels 1 to 3. The
            // cost side takes first prices only, including those of other weapons opening at the
            // same level.
            int earned = levels.Take(w.unlockAtLevel - 1).Sum(l => Balance.WinCoins(l, pay));
            int asked = _data.Weapons.Where(o => o.unlockAtLevel <= w.unlockAtLevel).Sum(o => o.upgrades[0].price);
            Assert.True(earned >= asked, $"{w.itemName} opens at level {w.unlockAtLevel}: the wins before pay {earned}, it and the weapons before cost {asked}");
        }

        // The plausible player (who also buys mounts and upgrades) fits each weapon within a level of its opening.
        var owned = Balance.Plausible(_data);
        foreach (var w in _data.Weapons)
        {
            // FindIndex counts from 0 and gives -1 for none, so adding 1 turns index 2 into level
            // 3 and never fitted into 0, which the check refuses.
            int first = owned.FindIndex(o => o.fitting.Contains(w.index)) + 1;
            Assert.True(first > 0 && first <= w.unlockAtLevel + 1, $"{w.itemName} opens at level {w.unlockAtLevel}, first fitted at level {first}");
        }
    }

    [Fact]
    public void Levels_grow_longer_and_the_fuel_lasts_the_longest()
    {
        for (int i = 1; i < _data.Levels.Count; i++)
            Assert.True(_data.Levels[i].levelDistance > _data.Levels[i - 1].levelDistance,
                $"level {i + 1} ({_data.Levels[i].levelDistance}) is no longer than level {i} ({_data.Levels[i - 1].levelDistance})");
        // The full tank divided by what pushing burns per second gives the seconds of pushing,
        // which must exceed the longest expected level time.
        float pushing = _data.Tuning("fuelInitial").Value / _data.Tuning("fuelConsumption").Value;
        var longest = _data.Levels.MaxBy(l => l.expectedSeconds)!;
        Assert.True(pushing > longest.expectedSeconds, $"{pushing:F0} s of pushing, {longest.name} takes about {longest.expectedSeconds} s");
    }
}
