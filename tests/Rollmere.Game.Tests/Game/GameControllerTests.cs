/*
 * Drives GameController through its start, a run and the garage, and checks the state, the stored
 * values and the analytics lines that result. Except for the coin formula, which is a static call,
 * the classes build on ControllerScene: a test writes SettingsStore, calls PastTutorial unless it
 * wants the tutorial, then Load builds the scene and Frames steps it. Whatever the start should
 * read must be stored before Load. Restart loads the scene again, so the controller in hand goes
 * stale and Gc has to be read afresh. Timed tests count sixty frames to a second.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Game;

/// <summary>
/// The formula needs no scene, so this class stands apart from ControllerScene. First row traced:
/// 0.5 * 100 + 3 * 7 + 50 = 121, cut to 120; without the finish bonus the sum is 71, cut to 70. The
/// cut is made on the sum and not on each term, which is why 21 adds its full worth before the
/// rounding.
/// </summary>
public sealed class CoinFormulaTests
{
    // p * A + B * k (+ C), in 32-bit floats, the fraction dropped, then towards zero to a multiple of ten.
    [Theory]
    [InlineData(0.5f, 100f, 3f, 7, 50f, true, 120)]
    [InlineData(0.5f, 100f, 3f, 7, 50f, false, 70)]
    [InlineData(0.0999f, 100f, 0f, 0, 0f, false, 0)] // 9.99
    [InlineData(-0.47f, 100f, 0f, 0, 0f, false, -40)] // the remainder keeps the sign
    [InlineData(0.7f, 100f, 0f, 0, 0f, false, 70)] // 0.7f * 100 is 70 in floats; in doubles 69.99999 would give 60
    [InlineData(0.9f, 100f, 0f, 0, 0f, false, 90)] // likewise 89.99999 in doubles
    [InlineData(0.7f, 300f, 0f, 0, 0f, false, 210)]
    [InlineData(1f, 100f, 3f, 10, 60f, true, 190)]
    [InlineData(0f, 100f, 3f, 3, 0f, false, 0)] // 9 kills-coins round away to nothing
    public void The_formula_rounds_as_written(float p, float a, float b, int kills, float c, bool finished, int expected)
        => Assert.Equal(expected, GameController.FormulaCoins(p, a, b, kills, c, finished));
}

public sealed class StartUpTests : ControllerScene
{
    /// <summary>
    /// With three levels the index is (number - 1) % 3: 5 gives 4 % 3 = 1, and 4 and 7 both give 0.
    /// The stored number itself may run past the list without end.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(5, 1)]
    public void The_level_number_picks_its_entry_in_a_cycle(int stored, int expectedIndex)
    {
        PastTutorial(stored);
        var gc = Load();
        Assert.Equal(expectedIndex, gc.levelIndex);
        // Just one level may be spawned, and it has to be the one the index names; a second entry
        // here would mean two levels lie over each other.
        Assert.Equal(new[] { expectedIndex }, spawnedLevels);
        Assert.True(gc.levels[expectedIndex].levelSky!.activeSelf);
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
    }

    /// <summary>
    /// A plain remainder of a negative number is negative in C#: (-4 - 1) % 3 is -2, which no array
    /// accepts. The number is therefore replaced by 1 before the index is taken, and both values
    /// are checked.
    /// </summary>
    [Fact]
    public void A_broken_stored_level_number_plays_level_one_instead_of_stopping()
    {
        PastTutorial(-4);
        var gc = Load();
        Assert.Equal(1, gc.levelNumber);
        Assert.Equal(0, gc.levelIndex);
    }

    /// <summary>
    /// The limit is strict: 86400 seconds since the last launch still belong to the same stretch,
    /// so 3 sessions become 4, while 86401 starts again at 1 and turns 5 active days into 6. The
    /// total in AGP_SESSIONS goes from 9 to 10 in both rows.
    /// </summary>
    [Theory]
    [InlineData(86400, 4, 5)] // exactly a day: the sessions keep counting, no new active day
    [InlineData(86401, 1, 6)] // one second more: a new day
    public void Launch_bookkeeping_across_the_day_boundary(int sinceLast, int sessions, int activeDays)
    {
        PastTutorial();
        // Taken once before Load and compared with the stored launch time afterwards, so the clock
        // must stand still in between.
        int now = GameController.GetSecondsEpoch();
        SettingsStore.SetInt("LAUNCH_DATE_TIME", now - sinceLast);
        SettingsStore.SetInt("NUMBER_SESSION", 3);
        SettingsStore.SetInt("AGP_ACTIVE_DAYS_IN_GAME", 5);
        SettingsStore.SetInt("AGP_SESSIONS", 9);
        Load();
        Assert.Equal(sessions, SettingsStore.GetInt("NUMBER_SESSION", -1));
        Assert.Equal(activeDays, SettingsStore.GetInt("AGP_ACTIVE_DAYS_IN_GAME", -1));
        Assert.Equal(10, SettingsStore.GetInt("AGP_SESSIONS", -1));
        Assert.Equal(now, SettingsStore.GetInt("LAUNCH_DATE_TIME", -1));
        Assert.Contains($"session_started {sessions} {sinceLast}", analytics.calls);

        // A scene reload in the same process leaves the launch alone.
        Frames(2);
        // Three days would count as a new day if the launch were booked again. In the second row
        // the session count would be 1 either way, so there the single session_started line is
        // what proves that nothing was booked twice.
        Clock.Advance(TimeSpan.FromDays(3));
        Load();
        Assert.Equal(sessions, SettingsStore.GetInt("NUMBER_SESSION", -1));
        Assert.Single(analytics.calls, c => c.StartsWith("session_started", StringComparison.Ordinal));
    }

    /// <summary>
    /// PastTutorial is left out on purpose: without it the start takes the tutorial path, which
    /// erases the store, fits weapon 0 on the first mount and goes into the run without a stop in
    /// the garage.
    /// </summary>
    [Fact]
    public void The_first_start_is_the_tutorial_run_on_an_erased_store()
    {
        // Leftovers that the erased store must no longer hold. They are written before Load
        // because the wipe happens during the start.
        SettingsStore.SetInt("PLAYER_COINS", 999);
        SettingsStore.SetString("Analytics_User_Data", "{}");
        var gc = Load();
        Assert.False(SettingsStore.HasKey("PLAYER_COINS"));
        Assert.False(SettingsStore.HasKey("Analytics_User_Data"));
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, gc.weaponsItemsSlots);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.True(gc.boulder.activeSelf);
        Assert.True(gc.tutorialRoll!.activeSelf);
        Assert.False(gc.buttonGo!.activeSelf);
        Assert.True(gc.tutorialPalm!.activeSelf);
        Assert.True(SoundManager.wasMenu);
        Assert.Contains("first_time", analytics.calls);
        Assert.True(SettingsStore.GetInt("LEVEL_START_TIME", 0) > 0, "the level start was not recorded");
    }

    /// <summary>
    /// Restart leaves a mark in the store that the next start uses up. The mark is back to 0 once
    /// the run has opened, so a plain Load after it lands in the garage again.
    /// </summary>
    [Fact]
    public void A_restart_opens_straight_into_the_run_once()
    {
        PastTutorial();
        var gc = Load();
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
        gc.Restart();
        // Read through Gc and not gc: the restart has replaced the controller, and the old one
        // still holds the state of the scene that is gone.
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
        Assert.Equal(0, SettingsStore.GetInt("WAS_RESTART_KEY", -1));
        Load();
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
    }

    /// <summary>
    /// A valid 1 sits beside the bad 17 to show that mounts are judged one by one: the bad one
    /// becomes -1, the mark for empty, and its neighbour is kept. The upgrade step 40 is brought
    /// down to 2, the last step.
    /// </summary>
    [Fact]
    public void A_stored_weapon_that_is_no_weapon_leaves_its_mount_empty()
    {
        PastTutorial();
        SettingsStore.SetInt("WEAPON_INDEX_2", 1);
        SettingsStore.SetInt("WEAPON_INDEX_3", 17);
        SettingsStore.SetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 40);
        var gc = Load();
        Assert.Equal(new[] { -1, -1, 1, -1, -1, -1 }, gc.weaponsItemsSlots);
        Assert.Equal(2, machine.currUpgradeIndex);
    }
}

public sealed class RunTests : ControllerScene
{
    /// <summary>
    /// Sets the body and the transform to the same point, so physics and the code that reads the
    /// transform agree on where the machine is. Speed and spin are cleared as well, or the machine
    /// would drift away from x during the frames that follow. It holds for this scene only and has
    /// to be called again after a reload.
    /// </summary>
    private static void Hover(GameController gc, float x)
    {
        // A machine without gravity stays where it is put while the run keeps its body dynamic.
        var body = gc.boulder.GetComponent<Rigidbody2D>()!;
        body.gravityScale = 0f;
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
        body.position = new Vector2(x, 3f);
        gc.boulder.transform.position = new Vector3(x, 3f, 0);
    }

    /// <summary>
    /// Goes through the garage and Restart as a player would, then returns the controller of the
    /// new scene. PastTutorial must come first, or Load would open the tutorial run instead.
    /// </summary>
    private GameController StartRun()
    {
        PastTutorial();
        var gc = Load();
        gc.Restart();
        Frames(1);
        return Gc;
    }

    /// <summary>
    /// Each row plays one full win with a stored value at an edge. A win without kills pays 150, so
    /// int.MaxValue - 100 would wrap to a negative number if it were simply added; it has to stop
    /// at int.MaxValue. Coins of -5000 count as 0, so 150 remain after the win.
    /// </summary>
    [Theory]
    [InlineData(GameController.PLAYER_COINS_KEY, int.MaxValue, int.MaxValue)]
    [InlineData(GameController.PLAYER_COINS_KEY, int.MaxValue - 100, int.MaxValue)]
    [InlineData(GameController.LEVEL_NUMBER_KEY, int.MaxValue, int.MaxValue)]
    [InlineData("AGP_SESSIONS", int.MaxValue, int.MaxValue)]
    [InlineData("NUMBER_SESSION", int.MaxValue, int.MaxValue)]
    [InlineData("AGP_TOTAL_WINS", int.MaxValue, int.MaxValue)]
    [InlineData("AGP_TOTAL_TIMES_PLAYED", int.MaxValue, int.MaxValue)]
    [InlineData("AGP_WINS_IN_A_ROW", int.MaxValue, int.MaxValue)]
    [InlineData(GameController.PLAYER_COINS_KEY, -5000, 150)]
    public void Stored_counts_stop_at_their_largest_and_negative_coins_count_as_none(string key, int stored, int afterWin)
    {
        // Opened before the first Load so that warnings from the start are caught too.
        using var rec = new Log.Recorder();
        PastTutorial(key == GameController.LEVEL_NUMBER_KEY ? stored : 1);
        SettingsStore.SetInt(key, stored);
        // Marks the last launch as just now. Otherwise the start could see a new day and set
        // NUMBER_SESSION back to 1, and that row would never reach the limit it tests.
        SettingsStore.SetInt("LAUNCH_DATE_TIME", GameController.GetSecondsEpoch());
        SettingsStore.Save();
        var gc = Load();
        gc.Restart();
        Frames(1);
        gc = Gc;
        Hover(gc, finishX + 1f);
        Frames(3);
        Assert.Equal(GameController.State.GameCompleted, gc.gameState);
        Assert.Equal(afterWin, SettingsStore.GetInt(key, 0));

        // The next start reads what was stored as it is: no level lost to a wrap, no debt.
        Load();
        Assert.Equal(afterWin, SettingsStore.GetInt(key, 0));
        Assert.DoesNotContain(rec.Lines(LogLevel.Warning), l => l.Contains("not a level", StringComparison.Ordinal));
        // The negative total is reported once over all three scene loads and the win, not at each
        // read, and the other rows report nothing.
        Assert.Equal(stored < 0 ? 1 : 0, rec.Lines(LogLevel.Warning).Count(l => l.Contains("below zero", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The win needs a distance strictly greater than the total: at finishX both are equal and the
    /// run goes on, and 0.01 further ends it.
    /// </summary>
    [Fact]
    public void Reaching_the_line_exactly_is_not_a_win_and_any_margin_past_it_is()
    {
        var gc = StartRun();
        Hover(gc, finishX);
        Frames(3);
        Assert.Equal(Counter.instance!.totalDistance, Counter.instance.distance);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Hover(gc, finishX + 0.01f);
        Frames(3);
        Assert.Equal(GameController.State.GameCompleted, gc.gameState);
        Assert.Equal(2, SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 0));
        // The win raises the stored number to 2 but leaves the running controller on level 1, so
        // the result screen still speaks of the level just played. The next scene load picks up
        // the 2.
        Assert.Equal(1, gc.levelNumber);
        Assert.True(gc.confettiFx!.activeSelf);
        // 100 + 0 + 50 for a finish without kills.
        Assert.Equal(150, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0));
        // Lines about the session and the first launch come from the start and are filtered out.
        // The rest is compared with its order, so the win is reported before the coins and the
        // coins before the unlock.
        Assert.Equal(new[] { "level_completed win  1 100 0 000000", "soft_gained 150", "level_unlocked 2 1" },
            analytics.calls.Where(c => !c.StartsWith("session", StringComparison.Ordinal) && c != "first_time"));

        // The result screen waits three seconds, then the next start plays level 2 straight away.
        Frames(170);
        // Three seconds are 180 frames. With the three stepped above, at most 173 have passed
        // since the win, so the screen is still hidden; the next 20 take it past 180.
        Assert.False(gc.screenResult.activeSelf);
        Frames(20);
        Assert.True(gc.screenResult.activeSelf);
        Assert.True(gc.levelStatus!.activeSelf);
        Assert.Equal(1f, gc.distanceResultSlider!.value);
        gc.Restart();
        Assert.Equal(2, Gc.levelNumber);
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
    }

    /// <summary>
    /// Two sources are added up: the formula gives 50 + 21 + 50 = 121, cut to 120, and the pickup
    /// adds its 50 afterwards. The run is worth 170, and 1000 stored become 1170.
    /// </summary>
    [Fact]
    public void Coins_of_a_run_add_to_the_stored_total_and_pickups_are_not_rounded()
    {
        var gc = StartRun();
        // Written after the run has started and still part of the sum, so the total may not be
        // taken from a copy made at the start.
        SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, 1000);
        gc.AddCoins(50);
        Assert.Equal("50", gc.coinsLabels[0]!.text);
        // The slider is the progress that goes into the formula, so setting it stands in for
        // driving half the way.
        gc.distanceSlider!.value = 0.5f;
        gc.killedZombies = 7;
        gc.SaveCoins(true);
        Assert.Equal(170, gc.coins);
        Assert.Equal(1170, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0));
        Assert.Equal(new CoinTerms(50f, 21f, 50f, 120, 50), gc.lastCoinTerms);
    }

    /// <summary>
    /// The state is forced on a run that is really under way, so nothing but the state can be what
    /// turns the coins away.
    /// </summary>
    [Theory]
    [InlineData(GameController.State.MainMenu)]
    [InlineData(GameController.State.GameIntro)]
    [InlineData(GameController.State.GameCompleted)]
    [InlineData(GameController.State.GameOver)]
    public void Coins_are_only_added_while_the_run_is_on(GameController.State state)
    {
        var gc = StartRun();
        gc.gameState = state;
        gc.AddCoins(50);
        Assert.Equal(0, gc.coins);
    }

    /// <summary>
    /// Records are kept per level, with the level number at the end of the key. 119 is below the
    /// stored 120.5 and changes nothing; 121 replaces it.
    /// </summary>
    [Fact]
    public void The_record_grows_only_when_beaten()
    {
        PastTutorial(3);
        SettingsStore.SetFloat("PLAYER_RECORD_3", 120.5f);
        var gc = Load();
        Frames(1);
        Counter.instance!.distance = 119f;
        gc.SaveRecord();
        Assert.Equal(120.5f, SettingsStore.GetFloat("PLAYER_RECORD_3", 0));
        Counter.instance.distance = 121f;
        gc.SaveRecord();
        Assert.Equal(121f, SettingsStore.GetFloat("PLAYER_RECORD_3", 0));
    }

    /// <summary>
    /// Damage does its work in two stages. The burst, the dead zombies and the loss counters are
    /// there as soon as GetDamage returns, before another frame; the state changes only after 1.9
    /// seconds, so the player gets to see the wreck.
    /// </summary>
    [Fact]
    public void A_wrecked_machine_bursts_takes_the_near_zombies_and_ends_the_run_after_1_9_seconds()
    {
        // Zombie places are read when the scene is built, so they are set before StartRun. With
        // the machine held at x = 2, one stands about 3 units away and the other about 12.
        zombieAt.Add(new Vector2(5f, 1f));
        zombieAt.Add(new Vector2(14f, 1f));
        var gc = StartRun();
        Frames(5);
        var near = gc.zombies.Single(z => z.transform.position.X < 10);
        var far = gc.zombies.Single(z => z.transform.position.X > 10);
        Hover(gc, 2f);
        gc.boulder.GetComponent<Boulder>()!.GetDamage(1000f);
        Assert.False(gc.boulder.activeSelf);
        Assert.True(near.isDead());
        Assert.False(far.isDead());
        Assert.Equal(1, SettingsStore.GetInt("AGP_LOSSES_IN_A_ROW", 0));
        Assert.Equal(1, SettingsStore.GetInt("LEVEL_ATTEMPTS", 0));
        Assert.Equal(1, SettingsStore.GetInt("AGP_TOTAL_TIMES_PLAYED", 0));
        Assert.Contains("level_completed loss explosion 1 0 100 000000", analytics.calls);
        Frames(108); // 1.8 s
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        // 108 frames are 1.8 seconds and 116 are 1.93, so the two checks enclose the 1.9 second
        // delay. The result screen is looked at one frame after the change of state.
        Frames(8);
        Assert.Equal(GameController.State.GameOver, gc.gameState);
        Frames(1);
        Assert.True(gc.screenResult.activeSelf);
        Assert.False(gc.levelStatus!.activeSelf);
    }

    /// <summary>
    /// The same wreck and the same delay as in a normal run, but the tutorial ends in MainMenu and
    /// shows no result screen, since the next lesson takes place in the garage.
    /// </summary>
    [Fact]
    public void A_machine_wrecked_in_the_tutorial_goes_back_to_the_garage()
    {
        var gc = Load();
        Assert.True(gc.IsTutorialActive());
        Frames(2);
        gc.boulder.GetComponent<Boulder>()!.GetDamage(1000f);
        Frames(116);
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
        Frames(1);
        Assert.True(gc.screenMainMenu.activeSelf);
        Assert.False(gc.screenResult.activeSelf);
    }

    [Fact]
    public void Far_zombies_sleep_and_wake_when_the_machine_comes_near_but_dead_ones_are_left_alone()
    {
        zombieAt.Add(new Vector2(10f, 1f));
        zombieAt.Add(new Vector2(60f, 1f));
        zombieAt.Add(new Vector2(80f, 1f));
        // Wide enough to keep all three awake while the one at 80 is killed. The distance is cut
        // to 25 only after that, so that zombie is dead by the time sleeping starts.
        disableDistance.Value = 1000f;
        var gc = StartRun();
        Hover(gc, 0f);
        var dead = gc.zombies.Single(z => z.transform.position.X > 70);
        dead.GetDamage(1000f);
        Assert.True(dead.isDead());
        disableDistance.Value = 25f;
        Frames(2);
        var near = gc.zombies.Single(z => z.transform.position.X < 20);
        var far = gc.zombies.Single(z => z.transform.position.X is > 50 and < 70);
        // From x = 0 the zombie at 10 is inside the 25 units and the one at 60 is outside. The
        // dead one at 80 is further still but stays active, because sleeping passes over the dead.
        Assert.True(near.gameObject.activeSelf);
        Assert.False(far.gameObject.activeSelf);
        Assert.True(dead.gameObject.activeSelf);
        // At x = 50 the roles swap: the zombie at 60 is now 10 units away and wakes, and the one
        // at 10 is 40 away and sleeps.
        Hover(gc, 50f);
        Frames(2);
        Assert.True(far.gameObject.activeSelf);
        Assert.False(near.gameObject.activeSelf);
    }
}

public sealed class GarageTests : ControllerScene
{
    /// <summary>
    /// The length of the hold is judged at the release: 894 frames fall just short of 15 seconds
    /// and 906 just pass it. A short hold changes nothing.
    /// </summary>
    [Fact]
    public void Holding_the_hidden_control_15_seconds_in_the_garage_toggles_the_build_type_on_release()
    {
        PastTutorial();
        var gc = Load();
        Assert.Equal(GameController.BuildType.Release, gc.buildType);
        gc.WasSecretPressed(true);
        Frames(894); // 14.9 s
        gc.WasSecretPressed(false);
        Assert.Equal(GameController.BuildType.Release, gc.buildType);
        gc.WasSecretPressed(true);
        Frames(906); // 15.1 s
        gc.WasSecretPressed(false);
        Assert.Equal(GameController.BuildType.Debug, gc.buildType);

        // Outside the garage the time held does not count.
        gc.gameState = GameController.State.GameOver;
        // 960 frames are 16 seconds, long enough to toggle in the garage, so only the state can be
        // what stops it.
        gc.WasSecretPressed(true);
        Frames(960);
        gc.WasSecretPressed(false);
        Assert.Equal(GameController.BuildType.Debug, gc.buildType);
    }

    /// <summary>
    /// Weapon 0 is fitted twice and weapon 1 once, which makes 3. Upgrade step 2 carries four
    /// weapons, so one place is free. The limit is on the number of weapons and not on the mounts:
    /// mount 5 is in use although the capacity is 4.
    /// </summary>
    [Fact]
    public void Slot_counters_and_the_capacity_label()
    {
        PastTutorial();
        SettingsStore.SetInt("WEAPON_INDEX_0", 0);
        SettingsStore.SetInt("WEAPON_INDEX_2", 0);
        SettingsStore.SetInt("WEAPON_INDEX_5", 1);
        SettingsStore.SetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 2);
        var gc = Load();
        Assert.Equal(3, gc.GetWeaponsCounter());
        Assert.Equal(2, gc.GetWeaponCounterByIndex(0));
        Assert.Equal(1, gc.GetWeaponCounterByIndex(1));
        Assert.Equal(0, gc.GetWeaponCounterByIndex(4));
        Assert.Equal(1, gc.MachineFreeSlotsCounter());
        Assert.True(gc.HasMachineFreeSlots());
        Assert.Equal("3/4", gc.machineCapacity!.text);
    }

    /// <summary>
    /// The tutorial fits the first spikes itself, and wrecking the machine brings the player to the
    /// garage, where Go stays hidden until a second pair is fitted.
    /// </summary>
    [Fact]
    public void Two_spikes_fitted_in_the_garage_end_the_tutorial()
    {
        var gc = Load();
        gc.boulder.GetComponent<Boulder>()!.GetDamage(1000f);
        Frames(120);
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
        Assert.False(gc.buttonGo!.activeSelf);
        Assert.Equal(1, SettingsStore.GetInt("WEAPON_WAS_BOUGHT_0", 0));
        // Written straight into the array, past the shop. The tutorial still ends on the next
        // frame, so the controller looks at the mounts by itself and does not wait for a purchase.
        gc.weaponsItemsSlots[3] = 0;
        Frames(1);
        Assert.False(gc.IsTutorialActive());
        Assert.True(gc.buttonGo.activeSelf);
        Assert.False(gc.tutorialPalm!.activeSelf);
    }

    /// <summary>
    /// The button appears from level 2 on and can be pressed from exactly 200 coins. A debug build
    /// passes both conditions, even with level 1 and no coins.
    /// </summary>
    [Theory]
    [InlineData(GameController.BuildType.Release, 1, 5000, false, false)] // below the unlock level
    [InlineData(GameController.BuildType.Debug, 1, 0, true, true)] // debug: shown and free
    [InlineData(GameController.BuildType.Release, 2, 199, true, false)] // short of the price
    [InlineData(GameController.BuildType.Release, 2, 200, true, true)] // exactly the price
    public void The_machine_upgrade_button(GameController.BuildType build, int level, int coins, bool shown, bool interactable)
    {
        PastTutorial(level);
        SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, coins);
        var gc = Load();
        gc.buildType = build;
        // Load has already set the button up for the build type it found, so it must be set up
        // again after buildType is changed.
        gc.SetupMachineUpgradeButton();
        var button = gc.upgradeMachineButton!;
        Assert.Equal(shown, button.gameObject.activeSelf);
        // Rows with a hidden or disabled button stop early; only the two rows that can buy go on
        // to the purchase.
        if (!shown) return;
        Assert.Equal(interactable, button.interactable);
        Assert.Equal("200", gc.coinsMachineUpgradeText!.text);
        if (!interactable) return;
        gc.UpgradeMachineAction();
        Assert.Equal(1, machine.currUpgradeIndex);
        Assert.Equal(1, SettingsStore.GetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 0));
        // A release build pays 200 of 200 and is left with 0, and a debug build keeps what it had.
        // The analytics line names the price of 200 in both cases.
        Assert.Equal(build == GameController.BuildType.Debug ? coins : 0, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, -1));
        Assert.Equal("0/3", gc.machineCapacity!.text);
        Assert.Contains("soft_spent hex_upgrade 200", analytics.calls);
        Assert.Contains("body_upgraded 3", analytics.calls);
    }

    [Fact]
    public void At_the_last_step_the_upgrade_button_is_hidden_whatever_the_coins()
    {
        PastTutorial(5);
        SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, 100000);
        SettingsStore.SetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 2);
        var gc = Load();
        Assert.False(gc.upgradeMachineButton!.gameObject.activeSelf);
        // Called directly, as if the hidden button had been pressed: the action checks for the
        // last step itself and takes neither a step nor coins.
        gc.UpgradeMachineAction();
        Assert.Equal(2, machine.currUpgradeIndex);
        Assert.Equal(100000, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0));
    }

    [Fact]
    public void The_first_run_hand_slides_to_its_end_turned_for_the_y_down_screen_and_starts_over()
    {
        var gc = Load();
        gc.boulder.GetComponent<Boulder>()!.GetDamage(1000f);
        Frames(120);
        var hand = gc.tutorialPalm!.GetComponent<RectTransform>()!;
        // The hand stops beside the end marker, not on it. On a canvas whose y grows downwards,
        // -55 lies above the marker.
        var target = gc.tutorialEndPos!.canvasPosition + new Vector2(-35f, -55f);
        float best = float.MaxValue;
        bool back = false;
        for (int i = 0; i < 120 && !back; i++)
        {
            Frames(1);
            best = MathF.Min(best, Vector2.Distance(hand.canvasPosition, target));
            // The hand also rests at its start before the first slide, so being near the start
            // counts only once it has come within 10 of the end. The loop gives it 120 frames, two
            // seconds, to do both.
            back = Vector2.Distance(hand.canvasPosition, gc.tutorialStartPos!.canvasPosition) < 1f && best < 10f;
        }
        Assert.True(best < 10f, $"the hand came no nearer than {best:F1} to its end");
        Assert.True(back, "the hand did not start over");
    }
}
