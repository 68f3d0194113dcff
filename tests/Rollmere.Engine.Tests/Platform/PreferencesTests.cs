/*
 * Checks Preferences, the store of typed values kept as JSON in one file, against a real folder on
 * disk. Tests either write through the setters or plant raw JSON in the file, then read back
 * through the getters. Reopen drops what is in memory and opens the same folder again, so what
 * reads back after it shows what reached the file. Several tests also freeze the clock and record
 * the log, because a bad file is kept under a name that holds the time and is reported in a single
 * warning.
 */
using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Platform;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty folder and
    /// no file is left over from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-prefs-").FullName;

    /// <summary>
    /// The base class tears down first and the folder goes last, since deleting it takes the
    /// preferences file and any copies set aside with it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The tests plant and inspect the file at this path directly, so it must be the one
    /// Preferences.Open(_dir) uses.
    /// </summary>
    private string FilePath => Path.Combine(_dir, Preferences.FileName);

    /// <summary>
    /// Values set but not saved are lost here, so a test that expects them back must save first.
    /// </summary>
    private void Reopen()
    {
        Preferences.Reset();
        Preferences.Open(_dir);
    }

    [Fact]
    public void Every_kind_of_value_round_trips_through_the_file()
    {
        Preferences.Open(_dir);
        Preferences.SetInt("window.width", 1234);
        Preferences.SetInt("negative", -7);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetBool("window.fullScreen", true);
        Preferences.SetBool("analytics", false);
        // A letter outside ASCII, a quote, a line break and braces: text that comes back whole
        // only if the JSON escaping works in both directions.
        Preferences.SetString("name", "ü \" \n {x}");
        Assert.True(Preferences.Save());

        Reopen();
        Assert.Equal(1234, Preferences.GetInt("window.width"));
        Assert.Equal(-7, Preferences.GetInt("negative"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(Preferences.GetBool("window.fullScreen"));
        // A stored false must differ from a missing key. The default of true on the next read
        // proves it: a missing key would give true.
        Assert.True(Preferences.HasKey("analytics"));
        Assert.False(Preferences.GetBool("analytics", true));
        Assert.Equal("ü \" \n {x}", Preferences.GetString("name"));
        // A finished save leaves no temporary file of this name beside the real one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_value_set_this_run_reads_back_before_any_save()
    {
        // The game reloads its settings at every scene start; a volume or text size chosen this run must not fall back.
        Preferences.Open(_dir);
        Preferences.SetFloat("f", 1.3f);
        Preferences.SetInt("i", 5);
        Assert.Equal(1.3f, Preferences.GetFloat("f"));
        // A whole number also reads as a float, so 5 stored as an int gives 5f.
        Assert.Equal(5f, Preferences.GetFloat("i"));
        Assert.Equal(5, Preferences.GetInt("i"));
    }

    [Fact]
    public void A_value_of_another_kind_or_a_missing_key_reads_as_the_default()
    {
        // For GetInt, 2.5 is not whole and 1e12 is past the int limit of 2147483647, so both give
        // the default, as the text "7" does: nothing is rounded, clamped or parsed out of a
        // string.
        File.WriteAllText(FilePath, """{"i": 5, "f": 2.5, "b": true, "s": "7", "big": 1e12, "nested": {"a": 1}}""");
        Preferences.Open(_dir);
        Assert.Equal(9, Preferences.GetInt("s", 9));
        Assert.Equal(9, Preferences.GetInt("b", 9));
        Assert.Equal(9, Preferences.GetInt("f", 9));
        Assert.Equal(9, Preferences.GetInt("big", 9));
        Assert.Equal(5f, Preferences.GetFloat("i"));
        Assert.True(Preferences.GetBool("i", true));
        Assert.Equal("d", Preferences.GetString("i", "d"));
        Assert.Equal("d", Preferences.GetString("nested", "d"));
        Assert.Equal(3, Preferences.GetInt("missing", 3));
    }

    /// <summary>
    /// The second column is raw JSON pasted into the file, so text values carry their own quotes.
    /// 100000 is a good int but lies above the 16384 that Read allows, and 1e308 fits a double but
    /// not a float.
    /// </summary>
    public static TheoryData<string, string, string> WrongValues => new()
    {
        // key, the stored value, what reading it with its own getter gives back (the default)
        { "window.width", "\"wide\"", "640" },
        { "window.width", "1e308", "640" },
        { "window.width", "2.5", "640" },
        { "window.width", "100000", "640" },
        { "window.fullScreen", "\"yes\"", "False" },
        { "window.fullScreen", "null", "False" },
        { "window.fullScreen", "{}", "False" },
        { "volume", "1e308", "1" },
        { "volume", "\"loud\"", "1" },
        { "name", "5", "d" },
    };

    /// <summary>
    /// Turns each result into text so one theory can compare all kinds. The invariant culture keeps
    /// the numbers the same on any machine, and the width is the one key read with a range, 240 to
    /// 16384.
    /// </summary>
    private static string Read(string key) => key switch
    {
        "window.width" => Preferences.GetInt(key, 640, 240, 16384).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "window.fullScreen" => Preferences.GetBool(key).ToString(),
        "volume" => Preferences.GetFloat(key, 1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Preferences.GetString(key, "d"),
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_value_of_the_wrong_kind_or_out_of_range_falls_back_with_one_line_and_the_file_is_copied_aside(string key, string stored, string expected)
    {
        // With two dollar signs only doubled braces are filled in, so the single outer ones stay
        // as the JSON object's own.
        string content = $$"""{"{{key}}": {{stored}}, "good": 7, "keep": "me"}""";
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();
        // The copy's name ends in the UTC date and time to the second, so the clock must stand
        // still before Open for the name to be known.
        Clock.Freeze(new DateTime(2026, 12, 24, 10, 11, 12, DateTimeKind.Utc));
        Preferences.Open(_dir);

        Assert.Equal(expected, Read(key));
        // The second read must give the default again without adding a second warning.
        Assert.Equal(expected, Read(key));
        var line = Assert.Single(rec.Lines(LogLevel.Warning));
        Assert.Contains(key, line);
        Assert.Contains("corrupt-20261224-101112", line);
        // The copy holds the file exactly as it was found, bad value included.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-20261224-101112"));
        // The good values stay, in memory and in the file the next save writes.
        Assert.Equal(7, Preferences.GetInt("good"));
        Assert.True(Preferences.Save());
        Reopen();
        Assert.Equal(7, Preferences.GetInt("good"));
        Assert.Equal("me", Preferences.GetString("keep"));
        Assert.Equal(expected, Read(key));
        // The recorder has run since before the first Open, so one line in total means that
        // neither the save nor the reopened file brought another warning.
        Assert.Single(rec.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Entries_it_does_not_understand_survive_a_save()
    {
        File.WriteAllText(FilePath, """{"future": {"a": [1, 2]}, "n": 1}""");
        Preferences.Open(_dir);
        Preferences.SetInt("n", 2);
        Preferences.Save();
        string text = File.ReadAllText(FilePath);
        // No getter here returns a nested object, yet it must stay in the file when another key is
        // changed and saved.
        Assert.Contains("\"future\"", text);
        Reopen();
        Assert.Equal(2, Preferences.GetInt("n"));
        Assert.True(Preferences.HasKey("future"));
    }

    /// <summary>
    /// Besides text that does not parse, an array or a bare string is broken too: it is valid JSON,
    /// but the root must be an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1")]
    public void A_broken_file_is_set_aside_with_one_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();
        Clock.Freeze(new DateTime(2026, 12, 24, 10, 11, 12, DateTimeKind.Utc));
        Preferences.Open(_dir);

        string aside = FilePath + ".corrupt-20261224-101112";
        Assert.Equal(content, File.ReadAllText(aside));
        // The whole file is moved, not copied: its text is under the new name and nothing is left
        // at the old one.
        Assert.False(File.Exists(FilePath));
        Assert.Single(rec.Lines(LogLevel.Warning), l => l.Contains("corrupt-20261224-101112"));
        Assert.Empty(rec.Lines(LogLevel.Error));
        Assert.Equal(640, Preferences.GetInt("window.width", 640));

        // The next save starts a good file; the broken one stays aside.
        Preferences.SetInt("window.width", 800);
        Assert.True(Preferences.Save());
        Reopen();
        Assert.Equal(800, Preferences.GetInt("window.width"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Erasing_the_settings_store_leaves_the_preferences_alone()
    {
        // Both stores share one folder, so this also shows that they use different files and that
        // erasing one does not reach the other.
        SettingsStore.Open(_dir);
        Preferences.Open(_dir);
        Preferences.SetInt("window.width", 900);
        SettingsStore.SetInt("LEVEL_NUMBER", 4);
        // The test never calls Preferences.Save itself, so the quit notice comes before the erase
        // and Reopen, which would drop an unsaved 900.
        Application.NotifyQuit();

        SettingsStore.DeleteAll();
        SettingsStore.Save();
        Reopen();
        Assert.Equal(900, Preferences.GetInt("window.width"));
        Assert.NotEqual(SettingsStore.FilePath, Preferences.FilePath);
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        Preferences.Open(_dir);
        // True means that nothing failed, not that a file was written: with no changes none is
        // created.
        Assert.True(Preferences.Save());
        Assert.False(File.Exists(FilePath));

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.isDirty);
        Preferences.Save();
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back an hour makes a rewrite show, even where the file system's clock is
        // coarse.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        // Setting the value already held does not mark the store dirty, so the next save leaves
        // the file alone.
        Preferences.SetInt("a", 1);
        Assert.False(Preferences.isDirty);
        Preferences.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void A_number_that_is_not_finite_is_not_stored()
    {
        Preferences.Open(_dir);
        Preferences.SetFloat("f", 1.5f);
        // JSON has no number for NaN or infinity. The set is ignored, so "f" keeps 1.5 and "g"
        // never comes to exist.
        Preferences.SetFloat("f", float.NaN);
        Preferences.SetFloat("g", float.PositiveInfinity);
        Assert.True(Preferences.Save());
        Reopen();
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.False(Preferences.HasKey("g"));
    }

    [Fact]
    public void A_save_that_fails_keeps_the_values_and_the_old_file_and_says_so_in_one_line()
    {
        Preferences.Open(_dir);
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        // The write fails at the last step, even for root (a folder at a fixed temporary name no longer can: each save makes a fresh one).
        Preferences.BeforeRename = () => throw new IOException("disk gone");
        using var rec = new Log.Recorder();
        Assert.False(Preferences.Save());
        Assert.Single(rec.Lines(LogLevel.Warning));
        Assert.Equal(2, Preferences.GetInt("a"));
        // The store stays dirty after the failure, so the later save writes 2 without the value
        // being set again.
        Assert.True(Preferences.isDirty);
        // The hook throws before the rename, so the real file still holds the earlier value.
        Assert.Contains("\"a\": 1", File.ReadAllText(FilePath));

        Preferences.BeforeRename = null;
        Assert.True(Preferences.Save());
        Reopen();
        Assert.Equal(2, Preferences.GetInt("a"));
    }
}
