using System.Text.Json;

namespace Rollmere.Game.Tests.Play;

public sealed class BalanceTests : FreshApp
{
    // Spikes free with two upgrades, a laser from level 2, a bouncer from level 3 (or a later level);
    // two mounts, then three for 200; every win pays 150 (no zombies, no pickups).
    private static List<Balance.Owned> Fixture(int bouncerOpens = 3, int laserOpens = 2)
    {
        var shop = new[]
        {
            new Balance.Shop(1, new[] { 0, 100, 200 }),
            new Balance.Shop(laserOpens, new[] { 150, 100 }),
            new Balance.Shop(bouncerOpens, new[] { 300 }),
        };
        var machine = new Balance.Mounts(2, new[] { 2, 3 }, new[] { 200, 0 });
        var levels = Enumerable.Repeat(new Balance.LevelPay(0, 0), 8).ToList();
        return Balance.Plausible(shop, machine, levels, new Balance.Pay(100, 0, 50, 50));
    }

    [Theory]
    // The first run: the tutorial's two spikes.
    [InlineData(1, "spikes,spikes", "0,-,-", 0)]
    // The laser opens and the first win buys it at once; two mounts keep one spikes beside it.
    [InlineData(2, "spikes,laser", "0,0,-", 0)]
    // The mount and the bouncer are out of reach: the cheapest upgrade of a fitted weapon (spikes before the laser on a tie).
    [InlineData(3, "spikes,laser", "1,0,-", 50)]
    // A mount comes before anything else: the second spikes goes back on beside the laser.
    [InlineData(4, "spikes,spikes,laser", "1,0,-", 0)]
    [InlineData(5, "spikes,spikes,laser", "1,1,-", 50)]
    [InlineData(6, "spikes,spikes,laser", "2,1,-", 0)]
    // Nothing left to upgrade: the coins wait.
    [InlineData(7, "spikes,spikes,laser", "2,1,-", 150)]
    // The two spikes keep their mounts: the newest weapon takes the third.
    [InlineData(8, "spikes,spikes,bouncer", "2,1,0", 0)]
    public void The_plausible_player_buys_mounts_then_new_weapons_then_the_cheapest_upgrade(int level, string fit, string steps, int coins)
    {
        var owned = Fixture()[level - 1];
        Assert.Equal(fit, owned.FitText);
        Assert.Equal(steps, owned.StepsText);
        Assert.Equal(coins, owned.coins);
    }

    [Fact]
    public void Coins_are_kept_for_a_weapon_that_opens_at_the_next_level()
    {
        var owned = Fixture(bouncerOpens: 9, laserOpens: 3);
        // Level 2: 150 coins, the laser opens next level for 150: no spikes upgrade.
        Assert.Equal(("0,-,-", 150), (owned[1].StepsText, owned[1].coins));
        // Level 3: 300, the laser bought, then the spikes' first step.
        Assert.Equal(("1,0,-", 50), (owned[2].StepsText, owned[2].coins));
    }

    [Theory]
    // 10 zombies: 4 kills, 100 + 12 + 60 = 172, rounded down to 170; a third of 3 pickups is one, 50.
    [InlineData(10, 3, 220)]
    [InlineData(0, 0, 160)]
    // 20 zombies: 8 kills, 100 + 24 + 60 = 184, down to 180; a third of 9 pickups is 3, 150.
    [InlineData(20, 9, 180 + 150)]
    public void A_plain_win_pays_the_formula_rounded_down_to_tens_and_a_share_of_the_pickups(int zombies, int pickups, int expected)
        => Assert.Equal(expected, Balance.WinCoins(new Balance.LevelPay(zombies, pickups), new Balance.Pay(100, 3, 60, 50)));

    [Fact]
    public void Over_the_shipped_data_every_fitting_is_open_at_its_level_and_fits_the_machine()
    {
        var data = GameData.Load();
        var owned = Balance.Plausible(data);
        Assert.Equal(data.Levels.Count, owned.Count);
        Assert.Equal("spikes,spikes", owned[0].FitText);
        for (int level = 1; level <= owned.Count; level++)
        {
            var o = owned[level - 1];
            Assert.True(o.coins >= 0, $"level {level}: {o.coins} coins");
            Assert.True(o.fitting.Length <= data.Machine.upgrades[o.machineStep].count, $"level {level}: {o.FitText} on step {o.machineStep}");
            foreach (int w in o.fitting)
            {
                Assert.True(o.steps[w] >= 0, $"level {level}: {PlaySetup.Parts[w]} fitted but not bought");
                Assert.True(data.Weapons[w].unlockAtLevel <= level, $"level {level}: {PlaySetup.Parts[w]} opens at {data.Weapons[w].unlockAtLevel}");
                Assert.True(o.steps[w] < data.Weapons[w].upgrades.Count);
            }
        }
        // A player who won them all owns more at the last level than at the first.
        Assert.True(owned[^1].steps.Count(s => s >= 0) > 1);
    }

    private static string Line(int level, string outcome, double seconds, int spikesKills, int formula, int pickups)
        => $$"""{"level":{{level}},"levelName":"Hill {{level}}","outcome":"{{outcome}}","reason":"x","seconds":{{seconds}},"hp":50,"hpStart":120,"killsByWeapon":{"spikes":{{spikesKills}},"laser":0},"coins":{"formula":{{formula}},"pickups":{{pickups}}},"fitting":["spikes","laser","-"],"seed":1}""";

    [Fact]
    public void The_table_groups_runs_by_level_and_setup_and_writes_rates_averages_and_every_kill_key()
    {
        var rows = Balance.Summarise(new[]
        {
            ("plausible", "0,0", Line(2, "won", 40, 4, 180, 50)),
            ("plausible", "0,0", Line(2, "lost", 20, 2, 60, 0)),
            ("starter", "0", Line(2, "lost", 30, 1, 40, 0)),
            ("plausible", "0,0", Line(1, "won", 30, 3, 170, 100)),
            ("plausible", "0,0", "not a report line"),
        });
        var doc = JsonDocument.Parse(Balance.ToJson(rows, 2)).RootElement;
        Assert.Equal(2, doc.GetProperty("seeds").GetInt32());
        var r = doc.GetProperty("rows");
        Assert.Equal(3, r.GetArrayLength());
        // Sorted by level, then setup.
        Assert.Equal((1, "plausible"), (r[0].GetProperty("level").GetInt32(), r[0].GetProperty("setup").GetString()));
        var two = r[1];
        Assert.Equal((2, "plausible"), (two.GetProperty("level").GetInt32(), two.GetProperty("setup").GetString()));
        Assert.Equal("Hill 2", two.GetProperty("levelName").GetString());
        Assert.Equal("spikes,laser", two.GetProperty("fitting").GetString());
        Assert.Equal("0,0", two.GetProperty("steps").GetString());
        Assert.Equal(2, two.GetProperty("runs").GetInt32());
        Assert.Equal(1, two.GetProperty("wins").GetInt32());
        Assert.Equal(0.5, two.GetProperty("winRate").GetDouble());
        Assert.Equal(30, two.GetProperty("seconds").GetDouble());
        Assert.Equal(145, two.GetProperty("coins").GetDouble());
        var kills = two.GetProperty("killsByWeapon");
        Assert.Equal(3, kills.GetProperty("spikes").GetDouble());
        Assert.Equal(RunReport.KillKeys.OrderBy(k => k, StringComparer.Ordinal), kills.EnumerateObject().Select(p => p.Name));
        Assert.Contains("starter", Balance.ToText(rows));
    }
}
