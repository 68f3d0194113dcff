/*
 * Exercises the data loader against the data folder beside the test binaries and against throwaway
 * copies of it. Tests on good data load a set and check what it returns, from object positions to
 * tuning variables and weapon copies; GameData.Load also publishes its set as GameData.Current.
 * Tests on faults make a DataCopy, change a field or delete a file in it, call GameData.LoadFrom
 * on that folder and compare the exception's message in full. Many expected messages quote numbers
 * from the shipped files, so a change to the shipped data may need a matching change here.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollmere.Game.Tests.Data;

/// <summary>The shipped data loads whole; each kind of broken file stops the load with its one line.</summary>
public sealed class GameDataTests : FreshApp
{
    /// <summary>
    /// Resolved from the test binaries' folder rather than the working directory, so the tests find
    /// the data wherever the runner is started. Tests that break something work on a DataCopy,
    /// which leaves this folder as it is for the others.
    /// </summary>
    private static string ShippedData => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Pins the parts of the shipped set that the loader's own checks leave open or that game code
    /// asks for by name. It asserts few exact values, so the data can be rebalanced without
    /// touching this test.
    /// </summary>
    [Fact]
    public void Every_shipped_file_loads_and_gives_what_the_game_reads()
    {
        // Load both returns the set and makes it GameData.Current, which the next assertion relies
        // on.
        var data = GameData.Load();

        Assert.Same(data, GameData.Current);
        // Order counts here: each weapon's position in the list must equal its index, so a weapon
        // can be looked up by either.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, data.Weapons.Select(w => w.index));
        Assert.All(data.Weapons, w => Assert.NotEmpty(w.upgrades));
        // The rocket entry has to carry its flight fields, since placed rockets take theirs from
        // it.
        Assert.NotNull(data.Rocket.rocket);
        // The first mount count must be 2 or more because the garage tutorial fits two weapons;
        // the loader refuses 1 with a message saying so.
        Assert.True(data.Machine.upgrades[0].count >= 2);
        // A lower bound, so levels can be added freely, while other tests here index Levels[1] and
        // Levels[2] and need at least three.
        Assert.True(data.Levels.Count >= 3);
        Assert.Equal("levels/level1.json", data.Levels[0].file);
        foreach (var level in data.Levels)
        {
            // Each level needs something to hit and something to collect, so one with zombies but
            // no coins fails here although it has objects.
            Assert.NotEmpty(level.objects);
            Assert.Contains(level.objects, o => o.kind == LevelObject.Zombie);
            Assert.Contains(level.objects, o => o.kind == LevelObject.Coin);
        }
        // Level 1 is the easy one: plain and soft zombies only, no rockets or blasts.
        Assert.All(data.Levels[0].objects, o => Assert.True(o.kind is LevelObject.Zombie or LevelObject.Coin && o.zombieKind is "" or "Simple" or "Soft", $"{o.kind} {o.zombieKind}"));
        // Names are looked up as text, so a renamed entry in tuning.json would otherwise show up
        // as a failed lookup during play. Contains lets the file hold further names.
        foreach (var name in new[] { "fuel", "fuelInitial", "fuelConsumption", "maxVelocity", "A", "B", "C", "gameOverDamage", "disableZombiesByDistance", "zombieExplodeChildrenForce", "zombieExplosionForce", "zombieFarExplosionForce", "zombieDamage", "zombieConnectedDamage", "zombieDisconnectByDistance", "killZombieForce", "explosionForce", "limitGrenadeShellForce" })
            Assert.Contains(name, data.TuningNames);
    }

    /// <summary>
    /// Walks each level's ground outline segment by segment and requires a downward slope on the
    /// stretch the machine drives.
    /// </summary>
    [Fact]
    public void Every_shipped_level_falls_all_the_way_from_the_start_to_the_finish()
    {
        // A machine out of fuel rolls on only while the ground falls; a flat or rising stretch
        // would stall every run that spent its fuel.
        foreach (var level in GameData.Load().Levels)
        {
            // The points run left to right with x strictly increasing, a rule the loader enforces,
            // so the division for the slope below has no zero divisor.
            var g = level.groundOutline;
            for (int i = 1; i < g.Count; i++)
            {
                // Skips a segment that ends before the start or begins past the finish. One that
                // straddles either end is still checked, because part of it is driven.
                if (g[i].X < level.machineStart.X || g[i - 1].X > level.finishX) continue;
                // Rise over run, with negative meaning downhill. A drop of 2 over 10 gives -0.2
                // and passes; a drop of 0.5 over 10 gives -0.05 and fails, as the limit is -0.1
                // and not merely below zero.
                float slope = (g[i].Y - g[i - 1].Y) / (g[i].X - g[i - 1].X);
                Assert.True(slope < -0.1f, $"{level.file}: groundOutline[{i}] rises or runs flat (slope {slope:F2})");
            }
        }
    }

    /// <summary>
    /// Checks by identity and by writing through one handle and reading through another, since
    /// equal starting values alone would not show that a variable is shared.
    /// </summary>
    [Fact]
    public void Tuning_values_are_shared_variables_that_keep_their_values_for_the_app_run()
    {
        var data = GameData.Load();
        var fuel = data.Tuning("fuelInitial");
        // Two references are fetched separately for one name. The value written through a must be
        // seen through b, which fails if each reference holds a number of its own.
        var a = data.TuningReference("fuelInitial");
        var b = data.TuningReference("fuelInitial");
        a.Value = 42;
        Assert.Equal(42, b.Value);
        // The object itself must be the same, not just its value, so a holder that fetched it
        // earlier keeps seeing later changes.
        Assert.Same(fuel, GameData.Current.Tuning("fuelInitial"));
        // A name that is not in the data throws at the lookup instead of yielding a fresh
        // variable, so a misspelling is noticed where it is made.
        Assert.Throws<KeyNotFoundException>(() => data.Tuning("fuelInitail"));
    }

    /// <summary>
    /// A good load has to come first, so that there is a current set for the failing one to
    /// endanger.
    /// </summary>
    [Fact]
    public void A_failed_load_keeps_the_set_already_loaded()
    {
        var good = GameData.Load();
        using var dir = new DataCopy();
        // Swaps a number for a quoted text. The file is still valid JSON, so the load fails on the
        // field's type and not on parsing.
        dir.Edit("tuning.json", "maxVelocity", "\"fast\"");
        Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path));
        // Compared by identity, so a reloaded set with equal contents would not pass.
        Assert.Same(good, GameData.Current);
    }

    /// <summary>
    /// Passing a second folder to LoadFrom takes the index and the levels from there, while tuning,
    /// weapons and the other files still come from the first.
    /// </summary>
    [Fact]
    public void A_levels_folder_of_its_own_replaces_the_shipped_levels_and_is_named_in_messages()
    {
        using var dir = new DataCopy();
        // Placed inside the copy so that disposing of the copy removes it too.
        string mine = Path.Combine(dir.path, "mine");
        Directory.CreateDirectory(mine);
        File.Copy(Path.Combine(ShippedData, "levels", "level2.json"), Path.Combine(mine, "ridge.json"));
        // The same file is listed twice on purpose: each entry gives a level of its own, so the
        // count below is 2 with a single level file on disk.
        File.WriteAllText(Path.Combine(mine, "index.json"), """{ "levels": ["ridge.json", "ridge.json"] }""");

        var data = GameData.LoadFrom(dir.path, mine);
        Assert.Equal(2, data.Levels.Count);
        Assert.Equal("Crooked Ridge", data.Levels[1].name);

        // The first entry still resolves and the second does not, so the load must name the
        // missing entry and not the folder or the index.
        File.WriteAllText(Path.Combine(mine, "index.json"), """{ "levels": ["ridge.json", "gone.json"] }""");
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path, mine));
        // With a folder of its own the message gives the path as passed in, whereas a shipped
        // level is named relative to the data folder, as in "levels/level99.json".
        Assert.Equal($"{Path.Join(mine, "gone.json")}: expected the file, but it is missing", e.Message);
    }

    /// <summary>
    /// Rows sit on both sides of the limit: 1000 entries load, 1001 do not, and 50000 shows the
    /// reported count is the real one and not capped. A null error means the load should succeed.
    /// </summary>
    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, "levels: expected at most 1000 entries, got 1001")]
    [InlineData(50000, "levels: expected at most 1000 entries, got 50000")]
    public void An_index_lists_at_most_a_thousand_levels(int entries, string? error)
    {
        using var dir = new DataCopy();
        string mine = Path.Combine(dir.path, "mine");
        Directory.CreateDirectory(mine);
        File.Copy(Path.Combine(ShippedData, "levels", "level1.json"), Path.Combine(mine, "a.json"));
        // Repeats one file name to reach the wanted count, so the test needs a single level file
        // even for 50000 entries.
        File.WriteAllText(Path.Combine(mine, "index.json"), "{ \"levels\": [" + string.Join(", ", Enumerable.Repeat("\"a.json\"", entries)) + "] }");

        if (error is null)
        {
            // Repeated names are not merged: 1000 entries give 1000 levels.
            Assert.Equal(entries, GameData.LoadFrom(dir.path, mine).Levels.Count);
            return;
        }
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path, mine));
        Assert.Equal($"{Path.Join(mine, "index.json")}: {error}", e.Message);
    }

    /// <summary>
    /// Replaces level 1's objects with three small groups, one per way of giving a height: none, a
    /// fixed y, and a distance above the ground.
    /// </summary>
    [Fact]
    public void Groups_are_laid_along_x_and_follow_the_ground_unless_given_a_height()
    {
        using var dir = new DataCopy();
        // The whole list is replaced, so positions in level.objects match the order written here
        // and do not depend on what the level ships with.
        dir.Edit("levels/level1.json", "objects", """
            [
              { "kind": "zombie", "zombieKind": "Big", "x": 20, "count": 3, "spacing": 2 },
              { "kind": "coin", "x": 30, "y": 40, "count": 2, "spacing": 1.5 },
              { "kind": "rocket", "x": 40, "above": 2, "targetTag": "Zombie" }
            ]
            """);
        var level = GameData.LoadFrom(dir.path).Levels[0];

        var zombies = level.objects[0];
        // Member i stands at x + i * spacing, with i from 0: 20, 22 and 24 for a spacing of 2.
        Assert.Equal(new[] { 20f, 22f, 24f }, zombies.positions.Select(p => p.X));
        // With neither y nor above, each member takes the ground height at its own x, so a group
        // on a slope steps down with it. The 4 is the number of decimal places compared.
        Assert.All(zombies.positions, p => Assert.Equal(level.GroundHeightAt(p.X), p.Y, 4));
        // The template path is made from the group's zombieKind, so a kind needs a template of the
        // same name.
        Assert.Equal("Zombies/Big", zombies.templatePath);
        // A given y holds for the whole group: both coins are at 40, the second at 30 + 1.5 = 31.5
        // along x.
        Assert.Equal(new[] { new Vector2(30, 40), new Vector2(31.5f, 40) }, level.objects[1].positions);
        var rocket = level.objects[2];
        // The value of above is added to the ground height under the object, here 2 at x 40.
        Assert.Equal(level.GroundHeightAt(40) + 2, rocket.position.Y, 4);
        // The rocket keeps the data's other flight fields and changes only its target.
        Assert.Equal("Zombie", rocket.rocket!.targetTag);
        // Loads once more to get the rocket as weapons.json describes it. An equal focusDistance
        // shows that naming a target did not reset the fields beside it.
        Assert.Equal(GameData.LoadFrom(dir.path).Rocket.rocket!.focusDistance, rocket.rocket.focusDistance);
    }

    /// <summary>
    /// Covers both outcomes of WeaponFrom: a blast with no values of its own gets the shared weapon
    /// back, and one with its own radius gets a changed copy.
    /// </summary>
    [Fact]
    public void A_placed_blast_with_its_own_reach_gets_a_copy_and_the_shared_weapon_stays_as_it_was()
    {
        var data = GameData.Load();
        // Needs a blast in the second level with radius, damage and duration all absent. First
        // throws if the shipped level no longer has one.
        var plain = data.Levels[1].objects.First(o => o.kind == LevelObject.TimedBlast && o.radius is null && o.damage is null && o.duration is null);
        var own = data.Levels[2].objects.First(o => o.kind == LevelObject.TimedBlast && o.radius is not null);
        var shared = data.TimedBlast.weapon;

        // Identity matters: with nothing to override, no copy is made.
        Assert.Same(shared, plain.WeaponFrom(shared));
        var copy = own.WeaponFrom(shared);
        Assert.NotSame(shared, copy);
        Assert.Equal(own.radius, copy.Current.radius);
        // Fields the blast does not set come from the shared weapon. This holds for the chosen
        // blast as long as it gives no damage different from the shared one.
        Assert.Equal(shared.Current.damage, copy.Current.damage);
        // Guards against writing the radius into the shared weapon, which would change the other
        // blasts that use it. It also needs the level's radius to differ from the shared one.
        Assert.NotEqual(own.radius, shared.Current.radius);
    }

    // One row per check: the file, the field to change (or "" for the whole text), the new JSON
    // ("-" removes the field), and the exact line the player sees.
    [Theory]
    [InlineData("levels/level2.json", "objects[3].zombieKind", "\"Giant\"", "levels/level2.json: objects[3].zombieKind: expected one of Simple, Big, Circle, Soft, Strong, Crawling, Friend, Block, got \"Giant\"")]
    [InlineData("levels/level2.json", "objects[1].zombieKind", "\"Simple\"", "levels/level2.json: objects[1].zombieKind: expected no such field; known fields are kind, x, y, above, count, spacing")]
    [InlineData("levels/level1.json", "objects[0].kind", "\"tank\"", "levels/level1.json: objects[0].kind: expected one of zombie, rocket, rocketLauncher, timedBlast, coin, got \"tank\"")]
    [InlineData("levels/level1.json", "objects[0].zombieKind", "-", "levels/level1.json: objects[0].zombieKind: expected a text, it is missing")]
    [InlineData("levels/level1.json", "objects[0].zombiekind", "\"Simple\"", "levels/level1.json: objects[0].zombiekind: expected no such field; known fields are kind, x, y, above, count, spacing, zombieKind")]
    [InlineData("levels/level1.json", "objects[2].targetTag", "\"Player\"", "levels/level1.json: objects[2].targetTag: expected no such field; known fields are kind, x, y, above, count, spacing")]
    [InlineData("levels/level1.json", "objects[0].x", "\"thirty\"", "levels/level1.json: objects[0].x: expected a number, got the text \"thirty\"")]
    [InlineData("levels/level1.json", "objects[1].count", "0", "levels/level1.json: objects[1].count: expected a whole number from 1 to 100, got 0")]
    [InlineData("levels/level1.json", "objects[1].count", "2.5", "levels/level1.json: objects[1].count: expected a whole number from 1 to 100, got 2.5")]
    [InlineData("levels/level1.json", "objects[7].spacing", "-", "levels/level1.json: objects[7].spacing: expected a number from 0.2 to 50, it is missing")]
    [InlineData("levels/level1.json", "objects[0].y", "-50", "levels/level1.json: objects[0].y: expected a y on or above the ground there (-6.37), got -50")]
    [InlineData("levels/level1.json", "objects[0].x", "1000", "levels/level1.json: objects[0].x: expected a place over the ground, x from -30 to 400, got 1000")]
    [InlineData("levels/level2.json", "objects[26].spacing", "30", "levels/level2.json: objects[26].count: expected a place over the ground, x from -30 to 480 (group member 4 at x 495), got 495")]
    [InlineData("levels/level2.json", "objects[11].y", "30", "levels/level2.json: objects[11].above: expected either \"y\" or \"above\", not both")]
    [InlineData("levels/level1.json", "objects[0]", "[30, 5]", "levels/level1.json: objects[0]: expected an object { \"kind\": ..., \"x\": ... }")]
    [InlineData("levels/level3.json", "objects[3].focusDistance", "0", "levels/level3.json: objects[3].focusDistance: expected a number of at least 0.1, got 0")]
    [InlineData("levels/level3.json", "objects[9].duration", "0", "levels/level3.json: objects[9].duration: expected a number of at least 0.05, got 0")]
    [InlineData("levels/level1.json", "groundOutline[5]", "[-24, 0]", "levels/level1.json: groundOutline[5]: expected x greater than the previous point's -22: the ground runs left to right, got -24")]
    [InlineData("levels/level1.json", "groundOutline[5]", "[-20]", "levels/level1.json: groundOutline[5]: expected a point [x, y], got a list")]
    [InlineData("levels/level1.json", "groundOutline", "[[0, 0]]", "levels/level1.json: groundOutline: expected at least 2 entries, got 1")]
    [InlineData("levels/level1.json", "machineStart", "[0, 0]", "levels/level1.json: machineStart[1]: expected a y from 1 to 20 above the ground there (0.94 to 19.94), got 0")]
    [InlineData("levels/level1.json", "machineStart", "[-29, 20]", "levels/level1.json: machineStart[0]: expected an x over the ground, from -28 to 400, got -29")]
    [InlineData("levels/level1.json", "finishX", "5", "levels/level1.json: finishX: expected at least 10 past the machine's start (10), got 5")]
    [InlineData("levels/level1.json", "finishX", "390", "levels/level1.json: finishX: expected the ground to run on 30 past the finish (finishX at most 370), got 390")]
    [InlineData("levels/level1.json", "sky", "\"sunrise\"", "levels/level1.json: sky: expected one of day, dawn, night, heat, blizzard, sunset, aurora, storm, bloodmoon, winter, dusk, ashfall, got \"sunrise\"")]
    [InlineData("levels/level1.json", "particleFxName", "-", "levels/level1.json: particleFxName: expected a text, it is missing")]
    [InlineData("levels/level1.json", "expectedSeconds", "0", "levels/level1.json: expectedSeconds: expected a number from 1 to 300, got 0")]
    [InlineData("levels/level1.json", "name", "\"  \"", "levels/level1.json: name: expected a text that is not empty")]
    [InlineData("levels/level2.json", "", "{ \"name\": \"Ridge\", }}", "levels/level2.json: expected valid JSON (line 1, byte 21)")]
    [InlineData("levels/level2.json", "", "{ \"name\": \"Ridge\", \"name\": \"Ridge\" }", "levels/level2.json: name: expected the field once, it is given twice")]
    [InlineData("levels/index.json", "levels[1]", "\"../tuning.json\"", "levels/index.json: levels[1]: expected a file name in the levels folder ending in .json, such as \"level1.json\", got \"../tuning.json\"")]
    [InlineData("levels/index.json", "levels[2]", "\"level99.json\"", "levels/level99.json: expected the file, but it is missing")]
    [InlineData("levels/index.json", "levels", "[]", "levels/index.json: levels: expected at least 1 entry, got 0")]
    [InlineData("levels/index.json", "levels[0]", "1", "levels/index.json: levels[0]: expected a level file name in quotes, such as \"level1.json\"")]
    [InlineData("tuning.json", "fuelInitial", "-", "tuning.json: fuelInitial: expected a number (the game reads it), it is missing")]
    [InlineData("tuning.json", "maxVelocity", "-3", "tuning.json: maxVelocity: expected a number of 0 or more, got -3")]
    [InlineData("tuning.json", "", "[1, 2]", "tuning.json: expected an object of tuning names and numbers { \"fuel\": 0, ... }")]
    [InlineData("machine.json", "upgrades[0].count", "1", "machine.json: upgrades[0].count: expected at least 2: the garage tutorial fits two weapons, got 1")]
    [InlineData("machine.json", "upgrades[2].count", "2", "machine.json: upgrades[2].count: expected at least 3: an upgrade never takes mounts away, got 2")]
    [InlineData("machine.json", "upgrades[1].count", "7", "machine.json: upgrades[1].count: expected a whole number from 1 to 6, got 7")]
    [InlineData("machine.json", "upgrades[1].price", "-", "machine.json: upgrades[1].price: expected a whole number of 0 or more, it is missing")]
    [InlineData("machine.json", "unlockAtLevel", "0", "machine.json: unlockAtLevel: expected a whole number of at least 1, got 0")]
    [InlineData("weapons.json", "weapons[1].index", "4", "weapons.json: weapons[1].index: expected 1 (laser): the garage weapons are listed in index order, got 4")]
    [InlineData("weapons.json", "weapons[0].upgrades[0].price", "50", "weapons.json: weapons[0].upgrades[0].price: expected 0: the first run gives this weapon away, got 50")]
    [InlineData("weapons.json", "weapons[0].unlockAtLevel", "2", "weapons.json: weapons[0].unlockAtLevel: expected 1: the first run fits this weapon, got 2")]
    [InlineData("weapons.json", "weapons[3].upgrades[1].duration", "0", "weapons.json: weapons[3].upgrades[1].duration: expected at least 0.05 seconds: this weapon repeats after it, got 0")]
    [InlineData("weapons.json", "weapons[2].upgrades", "[]", "weapons.json: weapons[2].upgrades: expected at least 1 entry, got 0")]
    [InlineData("weapons.json", "weapons[4].upgrades[0].radius", "-1", "weapons.json: weapons[4].upgrades[0].radius: expected a number of 0 or more, got -1")]
    [InlineData("weapons.json", "weapons[5].upgrades[0].speed", "3", "weapons.json: weapons[5].upgrades[0].speed: expected no such field; known fields are health, damage, force, radius, count, price, duration")]
    [InlineData("weapons.json", "weapons[5]", "-", "weapons.json: weapons: expected exactly 6 garage weapons (index 0 to 5), got 5")]
    [InlineData("weapons.json", "weapons[1].itemName", "-", "weapons.json: weapons[1].itemName: expected a text, it is missing")]
    [InlineData("weapons.json", "rocket.targetTag", "5", "weapons.json: rocket.targetTag: expected a text in quotes, got 5")]
    [InlineData("weapons.json", "timedBlast.upgrades[0].duration", "-", "weapons.json: timedBlast.upgrades[0].duration: expected at least 0.05 seconds: this weapon repeats after it, got 0")]
    [InlineData("weapons.json", "rocketLauncher", "-", "weapons.json: rocketLauncher: expected the rocket launcher's entry, it is missing")]
    [InlineData("weapons.json", "timedBlast.targetTag", "\"Player\"", "weapons.json: timedBlast.targetTag: expected no such field; known fields are index, counter, itemName, itemDescription, upgrades")]
    [InlineData("effects.json", "bursts.killGore", "-", "effects.json: bursts.killGore: expected a burst (the game spawns it), it is missing")]
    [InlineData("effects.json", "bursts.killGore.count", "0", "effects.json: bursts.killGore.count: expected a whole number from 1 to 500, got 0")]
    [InlineData("effects.json", "bursts.coinBurst.from", "\"Golden\"", "effects.json: bursts.coinBurst.from: expected a colour: \"#rrggbb\", \"#rrggbb / alpha\" (alpha from 0 to 1) or a palette colour's name such as \"Ink\", got the text \"Golden\"")]
    [InlineData("effects.json", "bursts.coinBurst.fromAlpha", "1.5", "effects.json: bursts.coinBurst.fromAlpha: expected a number from 0 to 1, got 1.5")]
    [InlineData("effects.json", "bursts.coinBurst.speedMax", "1", "effects.json: bursts.coinBurst.speedMax: expected a number of at least 2, got 1")]
    [InlineData("effects.json", "bursts.coinBurst.sizeMax", "0.1", "effects.json: bursts.coinBurst.sizeMax: expected a number of at least 0.14, got 0.1")]
    [InlineData("effects.json", "bursts.coinBurst.speedMin", "-1", "effects.json: bursts.coinBurst.speedMin: expected a number of 0 or more, got -1")]
    [InlineData("effects.json", "bursts.coinBurst.shape", "\"Star\"", "effects.json: bursts.coinBurst.shape: expected one of Circle, Square, got the text \"Star\"")]
    [InlineData("effects.json", "ground.GroundMud", "-", "effects.json: ground.GroundMud: expected a burst (the game spawns it), it is missing")]
    [InlineData("effects.json", "ground.GroundLava", "{ \"count\": 2 }", "effects.json: ground.GroundLava: expected one of the names levels give, GroundGrass, GroundDust, GroundSparks, GroundGravel, GroundSnow, GroundEmbers, GroundIce, GroundMud, GroundCinders, GroundFrost, GroundLeaves, GroundAsh")]
    [InlineData("effects.json", "bursts.coinBurst.colour", "\"Gold\"", "effects.json: bursts.coinBurst.colour: expected no such field; known fields are count, from, fromAlpha, to, toAlpha, speedMin, speedMax, sizeMin, sizeMax, life, gravity, spread, shape, drag, endSize, spin, sortingOrder")]
    public void A_broken_file_stops_the_load_with_one_line_naming_the_file_and_field(string file, string field, string json, string expected)
    {
        // Each row gets a fresh copy, so one row's fault cannot reach another.
        using var dir = new DataCopy();
        // Changes a single place per row, so the fault reported has one cause. Some expected
        // numbers are worked out from the level: ground ending at x 400 and a run-on of 30 put the
        // largest finishX at 400 - 30 = 370, so 390 is refused.
        dir.Edit(file, field, json);
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path));
        // The full text is compared, so rewording a message or adding a known field to a list
        // means updating the rows that quote it.
        Assert.Equal(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Covers files the loader opens by fixed name. A level file named by the index but absent is a
    /// separate case, covered by the level99.json row above.
    /// </summary>
    [Theory]
    [InlineData("tuning.json", "tuning.json: expected the file, but it is missing")]
    [InlineData("weapons.json", "weapons.json: expected the file, but it is missing")]
    [InlineData("levels/index.json", "levels/index.json: expected the file, but it is missing")]
    [InlineData("effects.json", "effects.json: expected the file, but it is missing")]
    public void A_missing_file_is_named(string file, string expected)
    {
        using var dir = new DataCopy();
        // File.Delete does not complain about a file that is not there, so a wrong name in a row
        // would show up as a load that fails to throw.
        File.Delete(Path.Combine(dir.path, file));
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path));
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// Definitions are compared as whole values, so a field not set in the expected object must
    /// have come back at its default.
    /// </summary>
    [Fact]
    public void A_burst_gives_only_what_differs_from_the_definitions_defaults()
    {
        using var dir = new DataCopy();
        // Gives toAlpha without a to colour: the opacity is applied to the default, and white at
        // 0.5 is expected.
        dir.Edit("effects.json", "bursts.boulderKill", "{ \"count\": 5, \"from\": \"#102030\", \"toAlpha\": 0.5 }");
        // A colour may carry its own opacity; the opacity field, when given, overrides it.
        dir.Edit("effects.json", "bursts.coinSparkle", "{ \"from\": \"Gold\", \"fromAlpha\": 0.25, \"to\": \"#102030 / 0.5\", \"speedMin\": 5 }");
        // Both edits must be on disk before this, as the files are read during the call.
        var data = GameData.LoadFrom(dir.path);
        Assert.Equal(new BurstDefinition { count = 5, from = Color.FromRgb(0x102030), to = Color.white.WithAlpha(0.5f) }, data.Burst("boulderKill"));
        // With speedMin given as 5 and no speedMax, the maximum comes back as 5 too, which keeps
        // the range from running backwards. The 0.5 written inside the colour text stays, as no
        // toAlpha is given.
        Assert.Equal(new BurstDefinition { from = Palette.Gold.WithAlpha(0.25f), to = Color.FromRgb(0x102030).WithAlpha(0.5f), speedMin = 5f, speedMax = 5f }, data.Burst("coinSparkle"));
        // This burst was not edited, so it is read as shipped. Changing killSparks in effects.json
        // means changing these numbers as well.
        Assert.Equal(new BurstDefinition
        {
            count = 13,
            from = Color.white,
            to = Palette.Gold,
            speedMin = 4f,
            speedMax = 10f,
            sizeMin = 0.08f,
            sizeMax = 0.16f,
            life = 0.45f,
            gravity = -3f,
            sortingOrder = 31,
        }, data.Burst("killSparks"));
    }

    /// <summary>A copy of the shipped data folder to break one file of.</summary>
    internal sealed class DataCopy : IDisposable
    {
        /// <summary>
        /// Each instance gets a directory with a unique name, so tests running side by side do not
        /// write into each other's copies.
        /// </summary>
        public readonly string path = Directory.CreateTempSubdirectory("rollmere-data-").FullName;

        /// <summary>
        /// Copies the JSON files with their subfolders, so the result loads like the shipped folder
        /// until a test edits it.
        /// </summary>
        public DataCopy()
        {
            foreach (var f in Directory.GetFiles(ShippedData, "*.json", SearchOption.AllDirectories))
            {
                // Keeps the place within the tree: levels/level2.json under the shipped folder
                // becomes levels/level2.json under path.
                string to = Path.Combine(path, Path.GetRelativePath(ShippedData, f));
                // File.Copy does not create folders, so the levels folder has to exist first. The
                // call does nothing when it already does.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        }

        /// <summary>Sets <paramref name="field"/> (dots and [i]) to <paramref name="json"/>, "-" removing it; "" replaces the whole text.</summary>
        public void Edit(string file, string field, string json)
        {
            // The file name is relative to the copy and may include a folder, such as
            // levels/level1.json.
            string full = Path.Combine(path, file);
            // Writes the text without parsing it, which lets a row supply malformed JSON or a
            // field given twice; a JsonNode tree could hold neither.
            if (field.Length == 0)
            {
                File.WriteAllText(full, json);
                return;
            }
            // Accepts comments and trailing commas so that data files using them can be edited.
            // Comments are dropped when the tree is written back.
            var root = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            // Puts a dot before each bracket and splits on dots: "objects[3].zombieKind" becomes
            // objects, [3], zombieKind. Empty pieces are removed, so a path that starts with a
            // bracket works too.
            var steps = field.Replace("[", ".[").Split('.', StringSplitOptions.RemoveEmptyEntries);
            JsonNode parent = root;
            // Stops one step short, because setting or removing a value is done on the object or
            // array that holds it.
            for (int i = 0; i < steps.Length - 1; i++) parent = Step(parent, steps[i]);
            string last = steps[^1];
            // Null stands for removal from here on. The JSON text null also parses to a null node,
            // so it removes the field instead of writing a null.
            var value = json == "-" ? null : JsonNode.Parse(json);
            // An index replaces an existing element and fails past the end of the list. A field
            // name also adds a field that was not there, which the rows for unknown fields depend
            // on.
            if (last.StartsWith('['))
            {
                var array = parent.AsArray();
                // Cuts off the brackets, so "[5]" gives 5.
                int index = int.Parse(last[1..^1]);
                // Later elements move down by one, so removing weapons[5] from six leaves a list
                // of five and not a gap.
                if (value is null) array.RemoveAt(index);
                else array[index] = value;
            }
            else if (value is null) parent.AsObject().Remove(last);
            else parent.AsObject()[last] = value;
            // Rewrites the whole file, so a message that gives a line and byte can be tested only
            // by replacing the full text.
            File.WriteAllText(full, root.ToJsonString());
        }

        /// <summary>
        /// Follows one step of the path down. The exclamation marks only quiet the compiler: a name
        /// that does not exist gives null, and the next step then throws, so a mistyped path fails
        /// in the edit and not as a puzzling message later.
        /// </summary>
        private static JsonNode Step(JsonNode node, string step)
            => step.StartsWith('[') ? node.AsArray()[int.Parse(step[1..^1])]! : node.AsObject()[step]!;

        /// <summary>
        /// Runs at the end of each test's using scope, also when an assertion has failed.
        /// </summary>
        public void Dispose()
        {
            // An exception thrown here would replace the assertion failure that is already on its
            // way out, so a folder that cannot be deleted for an IOException is left behind.
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp clean-up.
            }
        }
    }
}
