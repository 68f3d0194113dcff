/*
 * Runs the sound manager inside a small scene and checks what it asks of the silent audio device,
 * whose request list is the main evidence. Launch may store the sound setting, then registers and
 * loads the scene and steps some frames; it has to come before a test reads Manager. A test then
 * drives the manager through its static calls, the _menu flag or wasMenu, and steps more frames so
 * that the change is noticed. The device, the manager and the settings are reached through
 * statics, so tests compare request counts taken before and after a step.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Audio;

/// <summary>The sound manager over the real engine: a scene with the manager and the sound button, stepped frame by frame.</summary>
public sealed class SoundManagerTests : FreshApp
{
    private static readonly string[] GameTracks = { "game_music1", "game_music2" };
    private static readonly string[] Lazers = { "lazer1", "lazer2" };

    /// <summary>
    /// Read through the delegate that Launch installs, so a change here takes effect in the next
    /// frames without reloading the scene.
    /// </summary>
    private bool _menu = true;
    private Image? _button;

    /// <summary>
    /// Waits for the sound bank first, so that clips still being made do not delay requests; the
    /// tests about unfinished clips set item.pending themselves.
    /// </summary>
    public SoundManagerTests() => SoundBank.WaitAll();

    private static SilentAudioDevice Device => AudioDevice.silent!;

    private static SoundManager Manager => SoundManager.Instance!;

    /// <summary>
    /// Each read filters the device's list anew, so a stored Count is a snapshot and Plays[^1] is
    /// the latest request at that moment.
    /// </summary>
    private static List<AudioRequest> Plays => Device.requests.FindAll(r => r.kind == AudioRequestKind.Play);

    private static List<AudioRequest> Shots => Device.requests.FindAll(r => r.kind == AudioRequestKind.OneShot);

    /// <summary>Loads a scene holding the manager and the sound button, with the run state read from <see cref="_menu"/>.</summary>
    private void Launch(int? storedSound = null, int frames = 1)
    {
        // Written before the scene builds the manager; null leaves the key unset, so the manager's
        // own default decides.
        if (storedSound is int v) SettingsStore.SetInt("SOUND_ENABLED", v);
        SceneManager.Register("Sound", () =>
        {
            SoundManager.Build();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var rt = RectTransform.Create("ButtonSound", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(64, 64), Vector2.Zero);
            _button = rt.gameObject.AddComponent<Image>();
        });
        // Installed before the load, so that the scene's first frame already asks the test's flag.
        SoundManager.isMainMenu = () => _menu;
        SceneManager.LoadScene("Sound");
        Frames(frames);
    }

    /// <summary>
    /// Only 1 means on: 2 and -1 are off, so the number is not a nonzero-is-true flag, while a
    /// setting that was never stored counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_stored_setting_turns_sound_on_only_when_it_is_one(int? stored, bool on)
    {
        Launch(stored);
        Assert.Equal(on, SoundManager.isEnabled);
        // Off from the start: the garage's first frame starts no music either.
        Assert.Equal(on ? 1 : 0, Plays.Count);
        Assert.Same(on ? Manager.soundOnSprite : Manager.soundOffSprite, _button!.sprite);
    }

    [Fact]
    public void The_first_frame_in_the_garage_starts_the_menu_music_once_looped_at_its_volume()
    {
        // wasMenu starts false while _menu is true; that difference calls for the menu track, and
        // once wasMenu is true the remaining frames must not start it again.
        Assert.False(SoundManager.wasMenu);
        Launch(frames: 5);
        var play = Assert.Single(Plays);
        Assert.Equal("menu_music", play.clip!.name);
        Assert.True(play.loop);
        Assert.Equal(Manager.FindAudioItem("menu_music")!.volume, play.volume, 5);
        Assert.True(SoundManager.wasMenu);
        Assert.True(Manager.audioSourceMusic!.isPlaying);
    }

    [Fact]
    public void A_run_from_the_garage_and_every_restart_pick_a_game_track_and_the_garage_brings_the_menu_track_back()
    {
        Launch();
        var picked = new HashSet<string>();
        // Twelve rounds draw a game track 24 times, so if both are equally likely the chance of
        // seeing just one name is 2 in 2^24.
        for (int run = 0; run < 12; run++)
        {
            _menu = false;
            Frames(3);
            var track = Plays[^1];
            Assert.Contains(track.clip!.name, GameTracks);
            Assert.True(track.loop);
            Assert.False(SoundManager.wasMenu);
            picked.Add(track.clip.name);

            // A restart goes straight into the next run: the controller sets wasMenu for a new track.
            int before = Plays.Count;
            SoundManager.wasMenu = true;
            Frames(2);
            // A restart may draw the same track again, so the count, not the name, shows that a
            // new play began.
            Assert.Equal(before + 1, Plays.Count);
            Assert.Contains(Plays[^1].clip!.name, GameTracks);
            picked.Add(Plays[^1].clip!.name);

            _menu = true;
            Frames(2);
            Assert.Equal("menu_music", Plays[^1].clip!.name);
        }
        Assert.Equal(GameTracks.Length, picked.Count);
        // Three plays a round, nothing more: the music is never restarted while the state holds.
        Assert.Equal(1 + 12 * 3, Plays.Count);
    }

    [Fact]
    public void With_sound_off_requests_are_ignored_the_music_stops_and_switching_on_restarts_the_last_track()
    {
        Launch(frames: 2);
        // EnableSounds is a toggle: this call turns sound off, and the second one further down
        // turns it on again.
        Manager.EnableSounds();
        Assert.False(SoundManager.isEnabled);
        Assert.False(Manager.audioSourceMusic!.isPlaying);
        // Stored and flushed: a fresh read of the file has it.
        SettingsStore.Open(dataDir);
        // The fallback is the opposite of the expected value, so a key missing from the file fails
        // the check.
        Assert.Equal(0, SettingsStore.GetInt("SOUND_ENABLED", 1));

        int requests = Device.requests.Count;
        SoundManager.PlaySound("victory", true);
        SoundManager.PlayRandomSound(Lazers);
        SoundManager.PlayMusic("game_music1", true);
        SoundManager.PlayRandomMusic(GameTracks, true);
        _menu = false;
        Frames(3);
        Assert.Equal(requests, Device.requests.Count);
        Assert.Same(Manager.soundOffSprite, _button!.sprite);
        // The run started while sound was off: the music choice did not move on.
        Assert.True(SoundManager.wasMenu);

        // The track that returns is menu_music, because the PlayMusic call made while sound was
        // off did not replace it as the last track.
        Manager.EnableSounds();
        Assert.Equal("menu_music", Plays[^1].clip!.name);
        SettingsStore.Open(dataDir);
        Assert.Equal(1, SettingsStore.GetInt("SOUND_ENABLED", 0));
        // wasMenu is still true while _menu is false, so the choice put off during the silence is
        // made in this frame.
        Frames(1);
        Assert.Same(Manager.soundOnSprite, _button.sprite);
        Assert.Contains(Plays[^1].clip!.name, GameTracks);
    }

    [Fact]
    public void A_random_pitch_stays_within_three_quarters_and_five_quarters_and_spreads_over_it()
    {
        Launch();
        // With an even spread over the 0.5 range, 2000 draws miss the lowest or highest 0.01 with
        // a chance of about 0.98^2000, which is practically nil.
        for (int i = 0; i < 2000; i++) SoundManager.PlaySound("smash1", true);
        var pitches = Shots.ConvertAll(s => s.pitch);
        Assert.All(pitches, p => Assert.InRange(p, 0.75f, 1.25f));
        Assert.True(pitches.Min() < 0.76f && pitches.Max() > 1.24f, $"pitches only spread over {pitches.Min()}..{pitches.Max()}");

        // Without a random pitch the shot goes out at exactly 1, not at what the last random shot
        // left behind.
        SoundManager.PlaySound("victory", false);
        Assert.Equal(1f, Shots[^1].pitch);
        Assert.Equal(Manager.FindAudioItem("victory")!.volume, Shots[^1].volume, 5);
    }

    [Fact]
    public void The_laser_sounds_keep_the_pitch_the_last_effect_left_and_use_both_names()
    {
        Launch();
        // Sets a random pitch that PlayRandomSound must then leave untouched through all forty
        // shots.
        SoundManager.PlaySound("smash2", true);
        float left = Shots[^1].pitch;
        var names = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            SoundManager.PlayRandomSound(Lazers);
            Assert.Equal(left, Shots[^1].pitch);
            Assert.Equal(Manager.FindAudioItem(Shots[^1].clip!.name)!.volume, Shots[^1].volume, 5);
            names.Add(Shots[^1].clip!.name);
            Assert.Same(Manager.FindAudioItem(Shots[^1].clip!.name), Manager.audioItem);
        }
        // Lazers is written in sorted order, which lets it be compared directly with the sorted
        // names.
        Assert.Equal(Lazers, names.Order());
    }

    [Fact]
    public void The_kill_sound_names_are_smash_one_to_five_each_drawn_and_each_a_different_sound()
    {
        Launch();
        var drawn = new HashSet<string>();
        for (int i = 0; i < 500; i++) drawn.Add(SoundManager.SmashSoundName());
        Assert.Equal(new[] { "smash1", "smash2", "smash3", "smash4", "smash5" }, drawn.Order());
        var clips = drawn.Select(n => Manager.FindAudioItem(n)!.audioClip!).ToList();
        Assert.Equal(5, clips.Distinct().Count());
    }

    [Fact]
    public void A_name_that_is_not_in_the_list_plays_nothing_and_leaves_the_music_alone()
    {
        Launch();
        int requests = Device.requests.Count;
        SoundManager.PlaySound("no_such_sound", true);
        // A failed lookup leaves audioItem null, not pointing at an item found earlier.
        Assert.Null(Manager.audioItem);
        SoundManager.PlayRandomSound(new[] { "nope" });
        SoundManager.PlayMusic("nope", true);
        // An empty list has no element to draw, so both random calls must return quietly instead
        // of throwing.
        SoundManager.PlayRandomMusic(Array.Empty<string>(), true);
        SoundManager.PlayRandomSound(Array.Empty<string>());
        Assert.Equal(requests, Device.requests.Count);
        Assert.True(Manager.audioSourceMusic!.isPlaying);
    }

    [Fact]
    public void Items_are_found_by_their_exact_name_the_first_of_two_winning()
    {
        Launch();
        // The volumes differ only to tell the two apart; the check is on identity, so the item
        // added first must be returned.
        var first = new SoundManager.AudioItem { name = "twice", volume = 0.1f };
        Manager.audioItems.Add(first);
        Manager.audioItems.Add(new SoundManager.AudioItem { name = "twice", volume = 0.2f });
        Assert.Same(first, Manager.FindAudioItem("twice"));
        Assert.Null(Manager.FindAudioItem("TWICE"));
        Assert.Null(Manager.FindAudioItem("Victory"));
        Assert.NotNull(Manager.FindAudioItem("victory"));
    }

    [Fact]
    public void A_reloaded_scene_keeps_the_first_manager_and_its_music_and_destroys_the_new_copy()
    {
        Launch(frames: 2);
        var first = Manager;
        // Loading again runs the registered builder a second time, which calls SoundManager.Build
        // while the first manager still lives; the frames after it let the copy go.
        SceneManager.LoadScene("Sound");
        Frames(3);
        Assert.Same(first, SoundManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        Assert.Single(Plays);
        Assert.True(first.audioSourceMusic!.isPlaying);
    }

    [Fact]
    public void Music_asked_for_while_its_clip_is_still_being_made_starts_once_it_is_done()
    {
        // No frame has run yet, so the menu track has not been asked for and its clip can still be
        // swapped for an unfinished task.
        Launch(storedSound: 1, frames: 0);
        var making = new TaskCompletionSource<AudioClip>();
        var item = Manager.FindAudioItem("menu_music")!;
        var clip = item.audioClip!;
        item.audioClip = null;
        item.pending = making.Task;
        Frames(3);
        Assert.Empty(Plays);
        // The menu choice counts as made although nothing sounds yet; the waiting track starts
        // later, when its task is done.
        Assert.True(SoundManager.wasMenu);
        making.SetResult(clip);
        Frames(1);
        Assert.Same(clip, Assert.Single(Plays).clip);
        Assert.True(Plays[0].loop);
    }

    [Fact]
    public void A_track_that_could_not_be_made_stays_silent_and_is_reported_once()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string text) => lines.Add(text);
        Log.AddSink(Sink);
        try
        {
            Launch(frames: 0);
            var item = Manager.FindAudioItem("menu_music")!;
            item.audioClip = null;
            // An already failed task: five frames meet it, yet its message may appear in one log
            // line only.
            item.pending = Task.FromException<AudioClip>(new InvalidOperationException("the song has no bars"));
            Frames(5);
            Assert.Empty(Plays);
            Assert.Null(item.audioClip);
            Assert.Single(lines, l => l.Contains("the song has no bars", StringComparison.Ordinal));
            // The other sounds play on.
            SoundManager.PlaySound("victory", false);
            Assert.Single(Shots);
        }
        finally
        {
            // The log is static, so a sink left behind would go on collecting lines from later
            // tests.
            Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public void The_haptic_action_gives_one_pulse_when_it_starts()
    {
        // Adding the component gives no pulse by itself; it comes with the first frames, and
        // stepping three of them must not repeat it.
        new GameObject("Pulse").AddComponent<HapticFeedbackAction>();
        Assert.Equal(0, Haptics.selectionCount);
        Frames(3);
        Assert.Equal(1, Haptics.selectionCount);
    }
}
