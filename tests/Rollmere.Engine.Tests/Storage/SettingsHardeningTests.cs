/*
 * Tests how SettingsStore and Preferences handle refused files, links, pipes and files in other
 * formats, and when the settings store saves by itself. Each class works in its own temporary
 * folder, but both stores are static, so values stay in memory between calls. To prove that
 * something reached the disk, a test therefore reads the file directly, or calls Reset and then
 * Open before asking the store. Log recorders are created before the step whose messages are
 * counted.
 */
using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Storage;

/// <summary>A settings file the reader refuses, whatever the reason, goes aside whole and the game starts fresh.</summary>
public sealed class RefusedSettingsFileTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-refused-").FullName;

    /// <summary>
    /// The base teardown runs first, while the folder still exists; deleting the folder first would
    /// pull it from under a store that is still open.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// The cases cover repeats and bad values. A key may appear only once across sections, so
    /// "coins" under both ints and strings is refused. The 23-digit number does not fit an int, and
    /// 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"coins\":500,\"coins\":600}}", "\"coins\" appears twice")]
    [InlineData("{\"ints\":{\"coins\":500},\"ints\":{\"level\":2}}", "two \"ints\" sections")]
    [InlineData("{\"ints\":{\"coins\":5},\"strings\":{\"coins\":\"5\"}}", "\"coins\" appears twice")]
    [InlineData("{\"ints\":{\"coins\":1.5}}", "ints.coins")]
    [InlineData("{\"ints\":{\"coins\":99999999999999999999999}}", "ints.coins")]
    [InlineData("{\"floats\":{\"v\":1e39}}", "floats.v")]
    [InlineData("{\"strings\":{\"name\":null}}", "strings.name")]
    [InlineData("", "")]
    [InlineData("\"just text\"", "not a JSON object")]
    public void The_file_goes_aside_with_one_line_and_the_game_starts_fresh(string content, string reason)
    {
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();
        // The set-aside name is built from the clock, so freezing it makes the name exact. Parts
        // are padded to two digits: 8:09:10 becomes 080910.
        Clock.Freeze(new DateTime(2026, 12, 24, 8, 9, 10, DateTimeKind.Utc));

        SettingsStore.Open(_dir);

        Assert.False(SettingsStore.HasKey("coins"));
        string aside = FilePath + ".corrupt-20261224-080910";
        Assert.Equal(content, File.ReadAllText(aside));
        // Counts entries of every level, so an extra warning or info line beside the error would
        // fail the case too.
        var line = Assert.Single(rec.Entries);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains(aside, line.text);
        Assert.Contains(reason, line.text);

        // Fresh progress saves where the refused file was.
        SettingsStore.SetInt("coins", 7);
        SettingsStore.Save();
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(7, SettingsStore.GetInt("coins"));
    }
}

/// <summary>The store reaches the disk while the game runs, not only at quit, so a kill loses seconds at most.</summary>
public sealed class StoreAutoSaveTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-autosave-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Parses the file itself, so a value held only in the store's memory cannot pass as saved. A
    /// missing file is read as "{}", and a missing file, section or key gives -1, which means tests
    /// must not store -1 as a real value.
    /// </summary>
    private int OnDisk(string key)
    {
        var text = File.Exists(Path.Combine(_dir, SettingsStore.FileName)) ? File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)) : "{}";
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : -1;
    }

    [Fact]
    public void A_dirty_store_is_saved_within_a_few_seconds_of_frames_and_not_on_every_frame()
    {
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("SESSION", 1);
        GameLoop.Frame(1f / 60f);
        Assert.Equal(-1, OnDisk("SESSION"));

        // At 60 frames a second this spans one interval; the two extra frames make up for the cast
        // dropping a fraction and for rounding in the summed frame times.
        GameLoop.Frames((int)(SettingsStore.AutoSaveInterval * 60) + 2);
        Assert.Equal(1, OnDisk("SESSION"));
        Assert.False(SettingsStore.isDirty);

        // The next write waits for the next interval, so a busy game does not write every frame.
        SettingsStore.SetInt("SESSION", 2);
        GameLoop.Frames(10);
        Assert.Equal(1, OnDisk("SESSION"));
        // Together with the ten frames already run, this passes a full interval since the last
        // write.
        GameLoop.Frames((int)(SettingsStore.AutoSaveInterval * 60));
        Assert.Equal(2, OnDisk("SESSION"));
    }

    [Fact]
    public void A_clean_store_is_not_rewritten()
    {
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("A", 1);
        SettingsStore.Save();
        // A write time far in the past makes any rewrite visible, however coarse the file system's
        // timestamps are.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Path.Combine(_dir, SettingsStore.FileName), stamp);
        // Setting the value a key already has must not make the store dirty. The two intervals of
        // frames and the pause that follow are both occasions to save, and neither may touch the
        // file.
        SettingsStore.SetInt("A", 1);
        GameLoop.Frames((int)(SettingsStore.AutoSaveInterval * 60) * 2);
        Application.SetPaused(true);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_dir, SettingsStore.FileName)));
    }

    [Fact]
    public void Pausing_or_losing_focus_saves_at_once_what_the_behaviours_wrote_on_hearing_it()
    {
        SettingsStore.Open(_dir);
        new GameObject("writer").AddComponent<WritesOnPause>();
        GameLoop.Frame(1f / 60f);
        // The component writes its value while it is being told of the pause. Finding 5 on disk
        // proves that the save comes after the handlers; a save made first would leave -1.
        Application.SetPaused(true);
        Assert.Equal(5, OnDisk("PAUSED_AT"));
    }

    [Fact]
    public void A_save_that_keeps_failing_says_so_once_and_once_more_when_it_lands_again()
    {
        SettingsStore.Open(_dir);
        // A folder at the file's path makes saving fail until it is removed. It is created after
        // Open, so only the saves run into it.
        var blocker = Directory.CreateDirectory(Path.Combine(_dir, SettingsStore.FileName));
        using var rec = new Log.Recorder();
        for (int i = 0; i < 4; i++)
        {
            // A new value each round gives every Save something to write. The last one, 3, is what
            // must land in the end.
            SettingsStore.SetInt("A", i);
            SettingsStore.Save();
        }
        Assert.Single(rec.Lines(LogLevel.Error));
        blocker.Delete();
        // Nothing is set before this call, so it writes 3 only if the failed saves left the change
        // pending.
        SettingsStore.Save();
        Assert.Equal(3, OnDisk("A"));
        Assert.Single(rec.Lines(LogLevel.Error));
        Assert.Contains(rec.Lines(LogLevel.Info), l => l.Contains("saved") && l.Contains("again"));
    }

    private sealed class WritesOnPause : Behaviour
    {
        /// <summary>
        /// Ignores its argument, so it writes the same value on pausing and on resuming.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => SettingsStore.SetInt("PAUSED_AT", 5);
    }
}

/// <summary>The settings file's temporary file and its path are no way to write or hang anything.</summary>
public sealed class SettingsPathSafetyTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-settings-path-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void A_link_planted_at_the_old_temporary_name_is_removed_and_its_target_never_written()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        SettingsStore.Open(_dir);
        // Planted again after the start-up clean-up, while the game runs.
        if (!File.Exists(FilePath + ".tmp")) File.CreateSymbolicLink(FilePath + ".tmp", victim);
        SettingsStore.SetInt("COINS", 10);
        // A save that wrote through the link would replace "precious" in the victim, while one
        // that gave up because of the link would lose the 10 read back below.
        SettingsStore.Save();
        Assert.Equal("precious", File.ReadAllText(victim));
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(10, SettingsStore.GetInt("COINS"));
        // File.Exists follows links and the victim still exists, so a link left at this name would
        // be reported here.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task A_pipe_or_device_at_the_settings_path_is_refused_at_once_and_never_saved_over(string kind)
    {
        // Opening a pipe for reading blocks until someone opens it for writing, and /dev/zero
        // never ends. A reader that did not check the kind of file first would hang on either.
        if (kind == "fifo") AtomicFileTests.MakeFifo(FilePath);
        else File.CreateSymbolicLink(FilePath, "/dev/zero");
        using var rec = new Log.Recorder();

        // Runs on another thread so that a hang fails the test after 20 seconds instead of
        // stalling the whole run.
        var open = Task.Run(() => SettingsStore.Open(_dir));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, "opening the store did not come back");
        // WhenAny does not rethrow, so awaiting the finished task is what brings out an exception
        // from Open.
        await open;

        var line = Assert.Single(rec.Lines(LogLevel.Error));
        Assert.Contains("not a regular file", line);
        SettingsStore.SetInt("COINS", 1);
        SettingsStore.Save();
        // After a refusal the store has no path at all, which is why the Save above leaves the
        // pipe or link in place.
        Assert.Null(SettingsStore.FilePath);
        // A pipe reports no length, so a file with content here would mean that the save had
        // replaced it. For the device, the link itself must still be there with its old target.
        if (kind == "fifo") Assert.False(File.Exists(FilePath) && new FileInfo(FilePath).Length > 0);
        else Assert.Equal("/dev/zero", new FileInfo(FilePath).LinkTarget);
    }
}

/// <summary>The desktop preferences file gets the same care as the settings file: refused files aside, no link followed, no pipe read.</summary>
public sealed class PreferencesFileSafetyTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-prefs-safety-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, Preferences.FileName);

    /// <summary>
    /// The second case repeats the key with a value of another type, so the repeat must be noticed
    /// by name, whatever the values are. Neither value wins: the key ends up absent.
    /// </summary>
    [Theory]
    [InlineData("{\"window.width\":800,\"window.width\":900}")]
    [InlineData("{\"window.width\":800,\"window.width\":true}")]
    public void A_file_with_a_key_twice_goes_aside_and_the_preferences_start_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();
        Preferences.Open(_dir);
        Assert.False(Preferences.HasKey("window.width"));
        Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Single(rec.Entries);
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_written_through()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        Preferences.Open(_dir);
        // Planted after Open, so no clean-up at opening can remove it and Save alone has to deal
        // with it.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        Preferences.SetInt("window.width", 800);
        // Save must also succeed: leaving the victim alone by refusing to save would not be
        // enough.
        Assert.True(Preferences.Save());
        Assert.Equal("precious", File.ReadAllText(victim));
        Preferences.Reset();
        Preferences.Open(_dir);
        Assert.Equal(800, Preferences.GetInt("window.width"));
    }

    [Fact]
    public async Task A_pipe_at_the_path_is_refused_at_once()
    {
        AtomicFileTests.MakeFifo(FilePath);
        var open = Task.Run(() => Preferences.Open(_dir));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, "opening the preferences did not come back");
        await open;
        // A null path is how the refusal shows, as with the settings store.
        Assert.Null(Preferences.FilePath);
    }
}

/// <summary>Settings written by another version of the game: a newer format is only read, members this build does not know survive a save.</summary>
public sealed class OtherVersionSettingsTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-versions-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Versions 2 and 7 are both above the current 1. Text where a number belongs would send a
    /// current file aside, but in a newer one it only makes the coins read as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"ints\":{\"PLAYER_COINS\":500},\"bools\":{\"x\":true}}", 500)]
    [InlineData("{\"version\":7,\"ints\":{\"PLAYER_COINS\":\"a text in a later format\"}}", 0)]
    public void A_newer_format_is_played_but_never_written_and_said_once(string content, int coins)
    {
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();

        SettingsStore.Open(_dir);
        Assert.True(SettingsStore.isReadOnly);
        Assert.Equal(coins, SettingsStore.GetInt("PLAYER_COINS"));
        SettingsStore.SetInt("PLAYER_COINS", 900);
        SettingsStore.Save();
        // Passes more than a whole interval in one call, so the timed save is tried as well as the
        // explicit one.
        SettingsStore.FrameEnded(SettingsStore.AutoSaveInterval + 1);

        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // One warning has to cover the opening, the set, the explicit save and the timed one.
        var line = Assert.Single(rec.Entries);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("newer format", line.text);
        Assert.DoesNotContain('\n', line.text);
    }

    [Fact]
    public void Sections_it_does_not_know_survive_a_save_and_the_current_format_is_written()
    {
        // Version 1 is the current format, so this file may be written. "bools" and "notes" are
        // the unknown members, chosen to cover a nested object, an array and a plain string.
        File.WriteAllText(FilePath, "{\"version\":1,\"ints\":{\"LEVEL_NUMBER\":3},\"bools\":{\"x\":true,\"y\":[1,2]},\"notes\":\"hand\"}");
        SettingsStore.Open(_dir);
        Assert.False(SettingsStore.isReadOnly);
        SettingsStore.SetInt("LEVEL_NUMBER", 4);
        SettingsStore.Save();

        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            var root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.True(root.GetProperty("bools").GetProperty("x").GetBoolean());
            Assert.Equal(2, root.GetProperty("bools").GetProperty("y").GetArrayLength());
            Assert.Equal("hand", root.GetProperty("notes").GetString());
        }
        // Reopening shows that a file carrying the preserved members is still accepted and holds
        // the new level.
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(4, SettingsStore.GetInt("LEVEL_NUMBER"));
    }
}
