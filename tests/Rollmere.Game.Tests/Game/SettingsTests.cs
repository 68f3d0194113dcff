/*
 * Checks the player's settings from the value in memory to what is seen, heard and stored. Garage
 * loads the real scene past the tutorial, Press and Pad feed in single key and button presses, and
 * Menu finds the settings screen of the current scene. GameSettings holds the values and
 * Preferences keeps them on disk, apart from the SettingsStore that the tutorial erases. Screens
 * that take keys have a FocusNavigator, and FocusNavigator.top is the one that gets the input.
 */
namespace Rollmere.Game.Tests.Game;

/// <summary>The player's settings over the real game scene: kept, applied, bound, and driven by keys and a pad.</summary>
public sealed class SettingsTests : FreshApp
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them. Layers and
    /// game data are loaded before a test can load the scene, and the preferences are opened in the
    /// test's own folder.
    /// </summary>
    public SettingsTests()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        Preferences.Open(dataDir);
    }

    /// <summary>
    /// One frame down and one frame up. Without the frame after the release, repeated presses of
    /// the same key would run together into one long hold and count once.
    /// </summary>
    private static void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    private static void Pad(PadButton button)
    {
        Input.SetPadButton(button, true);
        Frames(1);
        Input.SetPadButton(button, false);
        Frames(1);
    }

    /// <summary>
    /// The prepared store puts weapon 0 on the first mount and the game past the tutorial; without
    /// it the load would go straight into a run. The state is checked here so that a broken setup
    /// fails at this point and not later in a test.
    /// </summary>
    private static GameController Garage()
    {
        PlaySetup.Apply(1, new[] { 0, -1, -1, -1, -1, -1 }, 0);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Assert.Equal(GameController.State.MainMenu, GameController.instance!.gameState);
        return GameController.instance!;
    }

    /// <summary>
    /// Looked up at each use because a scene load replaces the menu. Single also fails the test if
    /// there is no menu or more than one.
    /// </summary>
    private static SettingsMenu Menu => EngineObject.FindObjectsOfType<SettingsMenu>().Single();

    /// <summary>
    /// Save is not called here, so the new values reach the reloaded scene only if setting them
    /// also puts them into the open preferences.
    /// </summary>
    [Fact]
    public void Settings_changed_this_launch_hold_through_the_next_runs_scene_load()
    {
        var gc = Garage();
        GameSettings.textSize = 1.3f;
        GameSettings.musicVolume = 0.4f;
        GameSettings.screenShake = 0.5f;
        // Go reloads the scene, which reads the settings afresh from the preferences.
        gc.Restart();
        Frames(3);
        Assert.Equal(1.3f, Text.globalScale, 3);
        Assert.Equal(0.4f, GameSettings.musicVolume, 3);
        Assert.Equal(0.5f, GameSettings.shakeScale, 3);
    }

    /// <summary>
    /// A key is refused if another action holds it or if the menus need it, and the reason names
    /// the holder or the menus. On success the message is the new binding, such as "Drive: W".
    /// </summary>
    [Theory]
    [InlineData(GameAction.Restart, KeyCode.Space, false, "Space is already Drive")]
    [InlineData(GameAction.Drive, KeyCode.F11, false, "F11 is already Full screen")]
    [InlineData(GameAction.Drive, KeyCode.Return, false, "Enter is kept for the menus")]
    [InlineData(GameAction.Restart, KeyCode.Escape, false, "Esc is kept for the menus")]
    [InlineData(GameAction.Drive, KeyCode.UpArrow, false, "Up is kept for the menus")]
    [InlineData(GameAction.Drive, KeyCode.W, true, "Drive: W")]
    [InlineData(GameAction.Pause, KeyCode.P, true, "Pause: P")]
    [InlineData(GameAction.Restart, KeyCode.R, true, "Restart: R")]
    public void A_key_another_action_has_or_the_menus_need_is_refused_with_a_reason(GameAction action, KeyCode key, bool ok, string message)
    {
        // Kept before the attempt, because a refused key must leave the old binding in place and
        // not clear it.
        var before = GameSettings.Key(action);
        Assert.Equal(ok, GameSettings.TryBind(action, key, out var why));
        Assert.Equal(message, why);
        Assert.Equal(ok ? key : before, GameSettings.Key(action));
        // A refusal leaves every action where it was: no key ever carries two.
        var all = Enum.GetValues<GameAction>().Select(GameSettings.Key).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Moving_a_key_frees_the_old_one_and_a_reset_brings_every_default_back()
    {
        Assert.True(GameSettings.TryBind(GameAction.Drive, KeyCode.W, out _));
        // The order matters: Space is free for Restart only because Drive has just moved to W. The
        // other way round this would be refused with "Space is already Drive".
        Assert.True(GameSettings.TryBind(GameAction.Restart, KeyCode.Space, out _));
        // The prompt is written with the default keys, and each is replaced by the one now bound.
        // The swaps must not feed each other: if R became Space first and Space then became W,
        // both parts would read W.
        Assert.Equal("Hold W to drive, Space restarts", KeyPrompt.Fill("Hold Space to drive, R restarts"));
        GameSettings.ResetKeys();
        Assert.Equal(KeyCode.Space, GameSettings.Key(GameAction.Drive));
        Assert.Equal(KeyCode.R, GameSettings.Key(GameAction.Restart));
        Assert.Equal("<size=20>Esc</size> pauses", KeyPrompt.Fill("<size=20>Esc</size> pauses"));
    }

    [Fact]
    public void Settings_come_back_after_a_relaunch_and_survive_the_tutorial_erasing_the_store()
    {
        GameSettings.musicVolume = 0.3f;
        GameSettings.effectsVolume = 0.6f;
        GameSettings.masterVolume = 0.8f;
        GameSettings.screenShake = 0.25f;
        GameSettings.textSize = 1.2f;
        GameSettings.pauseOnFocusLoss = false;
        GameSettings.muteOnFocusLoss = false;
        GameSettings.ghost = false;
        Assert.True(GameSettings.TryBind(GameAction.Restart, KeyCode.T, out _));
        Assert.True(GameSettings.Save());
        SettingsStore.SetInt("PLAYER_COINS", 40);
        SettingsStore.Save();

        // A new launch: nothing in memory; the tutorial is still on, so the store is erased at start.
        AppRuntime.Reset(2);
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        Preferences.Open(dataDir);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        // Proves that the erasing start was really taken: the coins are gone from the store, while
        // the settings checked next lie in the preferences and remain.
        Assert.True(GameController.instance!.IsTutorialActive());
        Assert.False(SettingsStore.HasKey("PLAYER_COINS"));

        Assert.Equal(0.3f, GameSettings.musicVolume, 3);
        Assert.Equal(0.6f, GameSettings.effectsVolume, 3);
        Assert.Equal(0.8f, GameSettings.masterVolume, 3);
        Assert.Equal(0.25f, GameSettings.shakeScale, 3);
        Assert.Equal(1.2f, Text.globalScale, 3);
        Assert.False(GameSettings.pauseOnFocusLoss);
        Assert.False(GameSettings.muteOnFocusLoss);
        Assert.False(GameSettings.ghost);
        Assert.Equal(KeyCode.T, GameSettings.Key(GameAction.Restart));
        // Applied: the music plays at the player's level.
        Frames(2);
        var sm = SoundManager.Instance!;
        // Three levels are multiplied: the item's own volume, master 0.8 and music 0.3, so the
        // item plays at 0.24 of its own level.
        Assert.Equal(sm.FindAudioItem("game_music1")!.volume * 0.8f * 0.3f, sm.audioSourceMusic!.volume, 3);
    }

    /// <summary>
    /// Each value is judged alone. A number out of range goes to the nearest limit (7 to 1, 0.1 to
    /// 0.8), and a word in place of a number gives the default. A key kept for the menus, claimed
    /// twice or unknown leaves Drive on Space. In the last row the valid 0.5 survives beside the
    /// bad key.
    /// </summary>
    [Theory]
    [InlineData("{\"settings.musicVolume\": 7, \"settings.textSize\": 0.1, \"keys.drive\": \"Return\"}", 1f, 0.8f, KeyCode.Space)]
    [InlineData("{\"settings.musicVolume\": \"loud\", \"keys.drive\": \"R\", \"keys.restart\": \"R\"}", 1f, 1f, KeyCode.Space)]
    [InlineData("{\"settings.musicVolume\": 0.5, \"keys.drive\": \"NoSuchKey\"}", 0.5f, 1f, KeyCode.Space)]
    public void Stored_settings_out_of_range_of_the_wrong_kind_or_clashing_fall_back_sensibly(string json, float music, float text, KeyCode drive)
    {
        File.WriteAllText(Path.Combine(dataDir, Preferences.FileName), json);
        Preferences.Open(dataDir);
        GameSettings.Load();
        Assert.Equal(music, GameSettings.musicVolume);
        Assert.Equal(text, GameSettings.textSize);
        Assert.Equal(drive, GameSettings.Key(GameAction.Drive));
    }

    [Fact]
    public void The_music_follows_the_volumes_at_once_and_falls_silent_while_the_window_is_away()
    {
        Garage();
        Frames(2);
        var sm = SoundManager.Instance!;
        float item = sm.FindAudioItem(SoundManager.MenuMusic)!.volume;
        // With the volumes at their defaults of 1, the item's own volume comes through unchanged;
        // the checks below are measured against it.
        Assert.Equal(item, sm.audioSourceMusic!.volume, 3);
        GameSettings.musicVolume = 0.5f;
        Frames(1);
        Assert.Equal(item * 0.5f, sm.audioSourceMusic.volume, 3);
        Application.SetPaused(true);
        Frames(1);
        Assert.Equal(0f, sm.audioSourceMusic.volume);
        // Changed while the window is still away: the music returns on the next frame, so muting
        // is worked out anew each frame and not just when the focus changes.
        GameSettings.muteOnFocusLoss = false;
        Frames(1);
        Assert.Equal(item * 0.5f, sm.audioSourceMusic.volume, 3);
        Application.SetPaused(false);

        GameSettings.effectsVolume = 0.25f;
        // Drops the sounds the garage has played so far, so that Single below finds the victory
        // sound alone.
        AudioDevice.silent!.ClearRecord();
        SoundManager.PlaySound("victory", false);
        Assert.Equal(sm.FindAudioItem("victory")!.volume * 0.25f, AudioDevice.silent.oneShots.Single().volume, 3);
    }

    [Fact]
    public void The_keyboard_alone_opens_the_settings_in_the_garage_changes_them_and_binds_a_key()
    {
        Garage();
        Press(KeyCode.S);
        var menu = Menu;
        Assert.True(menu.isOpen);
        var nav = menu.screen!.GetComponent<FocusNavigator>()!;
        Assert.Same(nav, FocusNavigator.top);
        // Master volume first; Down to the music; Left lowers it a tenth.
        Press(KeyCode.DownArrow);
        Press(KeyCode.LeftArrow);
        Assert.Equal(0.9f, GameSettings.musicVolume, 3);
        Assert.Equal("90%", menu.sliderValues[SettingsMenu.SliderKind.Music].text);

        // Tab to the drive key (ten rows on, past the ghost and quality switches), Enter waits for a key, F11 is refused, W is taken.
        for (int i = 0; i < 9; i++) Press(KeyCode.Tab);
        // One Down and nine Tabs make ten moves from the master volume. A row added above the keys
        // shifts this and needs another Tab.
        Assert.Same(menu.keyButtons[GameAction.Drive], nav.items[nav.selected]);
        Press(KeyCode.Return);
        Assert.Equal(GameAction.Drive, menu.capturing);
        Press(KeyCode.F11);
        Assert.Equal("F11 is already Full screen; press another key", menu.message!.text);
        // A refused key leaves the capture open, so the player can try another at once; only an
        // accepted key ends it.
        Assert.Equal(GameAction.Drive, menu.capturing);
        Press(KeyCode.W);
        Assert.Null(menu.capturing);
        Assert.Equal(KeyCode.W, GameSettings.Key(GameAction.Drive));
        Assert.Equal("W", menu.keyButtons[GameAction.Drive].transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!.text);

        // Esc closes the screen and the settings are on disk.
        Assert.True(Application.backHandler!.Invoke());
        Assert.False(menu.isOpen);
        Assert.Contains("\"keys.drive\": \"W\"", File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)));
        // The garage's board names the new key.
        var board = GameObject.Find("Lines")?.GetComponent<Text>();
        if (board is not null) Assert.Contains("W", board.text);
    }

    [Fact]
    public void While_the_settings_are_over_the_garage_its_keys_stand_still_even_on_the_Enter_that_closes_them()
    {
        var gc = Garage();
        var keys = EngineObject.FindObjectsOfType<GarageKeys>().Single();
        // A copy, because the controller could change the same array in place and the comparison
        // below would then compare it with itself.
        var slots = gc.weaponsItemsSlots.ToArray();
        int mount = keys.mount;
        Press(KeyCode.S);
        var menu = Menu;
        Press(KeyCode.RightArrow);
        Press(KeyCode.UpArrow);
        // Right and Up would choose another card and mount in the garage. Neither has moved, so
        // the open screen has taken both presses.
        Assert.Equal(0, keys.card);
        Assert.Equal(mount, keys.mount);
        // Up from the first row wraps to Done; Enter closes the screen and fits nothing.
        Assert.Same(menu.doneButton, menu.screen!.GetComponent<FocusNavigator>()!.items[^1]);
        Press(KeyCode.Return);
        Assert.False(menu.isOpen);
        // The garage uses Enter to fit a weapon. The press that closes the screen must not reach
        // it in the same frame, or a weapon would be fitted unseen.
        Assert.Equal(slots, gc.weaponsItemsSlots);
        // Back in the garage its keys work again.
        Press(KeyCode.RightArrow);
        Assert.Equal(1, keys.card);
    }

    /// <summary>
    /// Two steps down reach the effects volume. Right at full volume stays at 1 and does not store
    /// up, so the two steps left that follow give 0.8 and not 0.9.
    /// </summary>
    [Fact]
    public void A_pad_alone_moves_through_the_settings_changes_a_switch_and_goes_back()
    {
        Garage();
        Pad(PadButton.Back);
        var menu = Menu;
        Assert.True(menu.isOpen);
        var nav = menu.screen!.GetComponent<FocusNavigator>()!;
        Pad(PadButton.DPadDown);
        Pad(PadButton.DPadDown);
        Pad(PadButton.DPadRight);
        Assert.Equal(1f, GameSettings.effectsVolume);
        Pad(PadButton.DPadLeft);
        Pad(PadButton.DPadLeft);
        Assert.Equal(0.8f, GameSettings.effectsVolume, 3);
        // Down to the pause switch, A flips it.
        for (int i = 0; i < 4; i++) Pad(PadButton.DPadDown);
        Assert.Same(menu.switches[SettingsMenu.SwitchKind.PauseOnFocusLoss], nav.items[nav.selected]);
        Pad(PadButton.A);
        Assert.False(GameSettings.pauseOnFocusLoss);
        // The ring is on the chosen row only.
        Assert.Equal(1, nav.rings.Count(r => r!.activeSelf));
        Pad(PadButton.B);
        Assert.False(menu.isOpen);
        // A closed screen must leave the top place, or it would go on taking input meant for the
        // garage.
        Assert.Null(FocusNavigator.top);
    }

    [Fact]
    public void The_pause_overlay_opens_the_settings_over_the_paused_run_and_Esc_comes_back_to_it()
    {
        var gc = Garage();
        gc.Restart();
        Frames(3);
        // Restart has loaded a new scene, so the controller is fetched again before its state is
        // read.
        gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Application.backHandler!.Invoke();
        Frames(1);
        var pause = EngineObject.FindObjectsOfType<PauseMenu>().Single();
        Assert.True(pause.isPausedByMenu);
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.True(Menu.isOpen);
        // Time stands at 0 under the pause, yet the menus still react to keys, so their input may
        // not depend on game time.
        Assert.Equal(0f, Time.timeScale);
        // Enter opened the screen; the same press did nothing on it.
        Assert.Null(Menu.capturing);
        Assert.Equal(1f, GameSettings.masterVolume);
        Application.backHandler!.Invoke();
        Frames(1);
        Assert.False(Menu.isOpen);
        Assert.True(pause.isPausedByMenu);
        // Going back closes only the upper screen: the run stays paused and the pause panel gets
        // the keys again.
        Assert.Same(pause.pausePanel!.GetComponent<FocusNavigator>(), FocusNavigator.top);
    }

    [Fact]
    public void The_shake_setting_scales_the_camera_rigs_shake()
    {
        Garage();
        var rig = GameObject.Find("Camera Parent")!;
        // Plays the shake and returns the largest distance of the rig from its rest point over 30
        // frames, half a second. It also checks that the rig is back at rest, so that one
        // measurement does not leak into the next.
        float Peak(float scale)
        {
            GameSettings.screenShake = scale;
            rig.GetComponent<Animator>()!.Play("Shake");
            float peak = 0;
            for (int i = 0; i < 30; i++)
            {
                Frames(1);
                peak = MathF.Max(peak, rig.transform.localPosition.Length());
            }
            Assert.Equal(0f, rig.transform.localPosition.Length(), 3);
            return peak;
        }
        float full = Peak(1f);
        // Guards the comparison below: if the rig did not move at all, half of nothing would pass
        // as well.
        Assert.True(full > 0.2f);
        Assert.Equal(full * 0.5f, Peak(0.5f), 3);
        Assert.Equal(0f, Peak(0f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_blasts_white_flash_is_as_bright_as_the_shake_setting_allows(float shake)
    {
        GameSettings.screenShake = shake;
        var go = new GameObject("Flash");
        var sprite = go.AddComponent<SpriteRenderer>();
        go.AddComponent<BlastFlash>(b => b.flashTime = 1f);
        Frames(1);
        float early = sprite.color.a;
        // After one frame of a one-second flash the fade has barely begun, so up to 5% may be
        // missing. At a setting of 0 the range closes to nothing and the flash must be invisible.
        Assert.InRange(early, shake * 0.95f, shake * 1f + 1e-4f);
    }

    /// <summary>
    /// The key works in a run and on the result screen, but not in the garage or under the pause.
    /// After rebinding only the new key counts: R does nothing and T restarts.
    /// </summary>
    [Theory]
    [InlineData("run", KeyCode.R, true)]
    [InlineData("result", KeyCode.R, true)]
    [InlineData("paused", KeyCode.R, false)]
    [InlineData("garage", KeyCode.R, false)]
    [InlineData("run, rebound to T", KeyCode.R, false)]
    [InlineData("run, rebound to T", KeyCode.T, true)]
    public void Quick_retry_restarts_the_level_from_a_run_or_the_result_screen(string where, KeyCode key, bool restarts)
    {
        var gc = Garage();
        // Bound while still in the garage, so the new key also has to last through the scene load
        // that starts the run.
        if (where.Contains("rebound")) Assert.True(GameSettings.TryBind(GameAction.Restart, KeyCode.T, out _));
        if (where != "garage")
        {
            gc.Restart();
            Frames(3);
            gc = GameController.instance!;
        }
        if (where == "result")
        {
            gc.SetGameState(GameController.State.GameOver);
            Frames(2);
            Assert.True(gc.screenResult.activeSelf);
        }
        if (where == "paused") Application.backHandler!.Invoke();
        Frames(1);
        Press(key);
        Frames(2);
        // A restart loads the scene again and makes a new controller, so a different instance is
        // the proof. The state alone would not do, since an untouched run is in GameRunning too.
        Assert.Equal(restarts, GameController.instance != gc);
        if (restarts) Assert.Equal(GameController.State.GameRunning, GameController.instance!.gameState);
    }

    /// <summary>
    /// The d-pad moves the choice and the keyboard confirms it, so both devices work on the same
    /// selection.
    /// </summary>
    [Fact]
    public void The_result_screen_is_used_with_keys_Down_chooses_the_garage_and_Enter_goes_there()
    {
        var gc = Garage();
        gc.Restart();
        Frames(3);
        gc = GameController.instance!;
        gc.SetGameState(GameController.State.GameOver);
        Frames(2);
        var nav = gc.screenResult.GetComponent<FocusNavigator>()!;
        Assert.Same(nav, FocusNavigator.top);
        Assert.Equal("Restart", nav.items[nav.selected].gameObject.name);
        Pad(PadButton.DPadDown);
        Assert.Equal("Main menu", nav.items[nav.selected].gameObject.name);
        Press(KeyCode.Return);
        // Read from the same controller: the way back from the result screen to the garage is a
        // change of state on it.
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
    }
}
