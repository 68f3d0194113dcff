/*
 * Covers SettingsStore from typed values in memory to the file on disk, including failed saves,
 * unreadable files, quitting and a process killed in the middle of saving. Set and delete calls
 * change memory, Save writes the file, and Reset followed by Open reloads it, which is how the
 * tests tell the two apart. The kill test starts a separate program that saves repeatedly into a
 * shared folder, and inspects what each kill leaves behind.
 */
using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Storage;

public sealed class SettingsStoreTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-store-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void Values_round_trip_through_the_file_exactly()
    {
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("COINS", 1234567);
        SettingsStore.SetInt("NEG", -5);
        // 0.1f has no exact binary form and 3.4028235e38f is the largest float, so the file must
        // keep enough digits to restore both exactly.
        SettingsStore.SetFloat("VOLUME", 0.1f);
        SettingsStore.SetFloat("BIG", 3.4028235e38f);
        SettingsStore.SetString("JSON", "{\"a\":\"ü \\\" \\n\"}");
        SettingsStore.SetString("EMPTY", "");
        SettingsStore.Save();

        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(1234567, SettingsStore.GetInt("COINS"));
        Assert.Equal(-5, SettingsStore.GetInt("NEG"));
        Assert.Equal(0.1f, SettingsStore.GetFloat("VOLUME"));
        Assert.Equal(3.4028235e38f, SettingsStore.GetFloat("BIG"));
        Assert.Equal("{\"a\":\"ü \\\" \\n\"}", SettingsStore.GetString("JSON"));
        // An empty string is a stored value, not a missing key, so GetString must return it and
        // not the default.
        Assert.True(SettingsStore.HasKey("EMPTY"));
        Assert.Equal("", SettingsStore.GetString("EMPTY", "default"));
    }

    [Fact]
    public void A_value_read_as_another_kind_gives_the_default()
    {
        SettingsStore.SetInt("K", 5);
        Assert.Equal(-1f, SettingsStore.GetFloat("K", -1f));
        Assert.Equal("d", SettingsStore.GetString("K", "d"));
        // A key holds one value of one kind, so this replaces the integer 5. Reads do not convert:
        // "7" is not parsed and 2.5 is not cut to 2, so GetInt gives 9 both times.
        SettingsStore.SetString("K", "7");
        Assert.Equal(9, SettingsStore.GetInt("K", 9));
        SettingsStore.SetFloat("K", 2.5f);
        Assert.Equal(9, SettingsStore.GetInt("K", 9));
        Assert.Equal(2.5f, SettingsStore.GetFloat("K"));
        Assert.Equal(7, SettingsStore.GetInt("missing", 7));
    }

    [Fact]
    public void Writes_stay_in_memory_until_Save_and_DeleteAll_clears_the_file_on_Save()
    {
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("A", 1);
        Assert.False(File.Exists(FilePath));
        SettingsStore.Save();
        SettingsStore.DeleteKey("A");
        Assert.False(SettingsStore.HasKey("A"));
        SettingsStore.SetInt("B", 2);
        SettingsStore.DeleteAll();
        Assert.False(SettingsStore.HasKey("B"));
        // The file still holds A from the first save, because the deletions so far touched memory
        // only. Without this save, reopening would bring A back.
        SettingsStore.Save();
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.False(SettingsStore.HasKey("A"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_readable()
    {
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("LEVEL", 3);
        SettingsStore.Save();
        SettingsStore.SetInt("LEVEL", 4);
        // Throwing from this hook imitates a failure after the new content was prepared but before
        // it replaces the old file. Save must absorb the exception, since the test calls it
        // unguarded.
        SettingsStore.BeforeRename = () => throw new IOException("power cut");
        SettingsStore.Save();

        // The old file is the only entry, so the failed save removed its own temporary.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(3, SettingsStore.GetInt("LEVEL"));

        // The next save replaces the leftover and lands.
        SettingsStore.SetInt("LEVEL", 5);
        // This save lands although the test never clears the hook, so the hook must be gone after
        // Reset and Open.
        SettingsStore.Save();
        SettingsStore.Reset();
        SettingsStore.Open(_dir);
        Assert.Equal(5, SettingsStore.GetInt("LEVEL"));
    }

    /// <summary>
    /// The rows fail at different depths: broken syntax, a root that is no object, a section that
    /// is no object, and values of the wrong kind inside a section.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("{\"ints\": {\"A\": \"text\"}}")]
    [InlineData("{\"strings\": {\"A\": {\"nested\": 1}}}")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var rec = new Log.Recorder();
        Clock.Freeze(new DateTime(2026, 12, 23, 10, 11, 12, DateTimeKind.Utc));
        SettingsStore.Open(_dir);
        Assert.False(SettingsStore.HasKey("A"));
        string aside = FilePath + ".corrupt-20261223-101112";
        Assert.True(File.Exists(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        // The refused file is moved, not copied, so the settings path is free for a new save.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(rec.Lines(LogLevel.Error), l => l.Contains("corrupt-20261223-101112"));
    }

    [Fact]
    public void Without_Open_the_store_never_writes_a_file()
    {
        SettingsStore.SetInt("A", 1);
        SettingsStore.Save();
        Assert.Null(SettingsStore.FilePath);
        Assert.Equal(1, SettingsStore.GetInt("A"));
    }
}

/// <summary>
/// Repeats a start, kill and inspect cycle twelve times on the same folder, so each round begins
/// with whatever the previous kill left.
/// </summary>
public sealed class SettingsStoreKillTests : EngineTest
{
    [Fact]
    public void Killing_a_process_while_it_saves_never_leaves_an_unreadable_or_mixed_file()
    {
        var dir = Directory.CreateTempSubdirectory("rollmere-kill-").FullName;
        try
        {
            // The fixed seed repeats the same delays, 5 to 59 ms, in every run; where in a save
            // the kill falls still depends on the machine.
            var rng = new System.Random(7);
            int lastRound = 0;
            for (int attempt = 0; attempt < 12; attempt++)
            {
                var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rollmere.StoreStress.dll"));
                psi.ArgumentList.Add(dir);
                using var p = System.Diagnostics.Process.Start(psi)!;
                // Waiting for this line starts the delay once the program is saving, so its
                // start-up time does not use up the delay.
                Assert.Equal("saving", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(5, 60));
                p.Kill();
                // Kill only requests the end. Without this wait the process could still be writing
                // while the store opens the file.
                p.WaitForExit();

                using var rec = new Log.Recorder();
                SettingsStore.Reset();
                SettingsStore.Open(dir);
                Assert.Empty(rec.Lines(LogLevel.Error));
                int round = SettingsStore.GetInt("ROUND");
                // An equal round is fine, since the kill may come before any new save completes. A
                // lower one would mean an older file came back.
                Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
                // All 200 keys must match ROUND, so the file comes from a single save. ROUND at 8
                // with KEY_3 at 7 would be a mixture of two.
                for (int k = 0; k < 200; k++) Assert.Equal(round, SettingsStore.GetInt("KEY_" + k));
                lastRound = round;
            }
            // Guards against an empty pass: with no file at all, each GetInt gives the same
            // default and the checks above would hold.
            Assert.True(lastRound > 0, "the stress process never completed a save");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class SettingsStoreQuitTests : EngineTest
{
    [Fact]
    public void Values_written_but_not_saved_reach_the_disk_when_the_app_quits()
    {
        var dir = Directory.CreateTempSubdirectory("rollmere-quit-").FullName;
        try
        {
            SettingsStore.Open(dir);
            // The value is set only in the quit callback and the test never calls Save, so
            // quitting itself must save after the behaviours have run.
            new GameObject("writer").AddComponent<WritesOnQuit>();
            Application.NotifyQuit();
            SettingsStore.Reset();
            SettingsStore.Open(dir);
            Assert.Equal(42, SettingsStore.GetInt("LAST_WORDS"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private sealed class WritesOnQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => SettingsStore.SetInt("LAST_WORDS", 42);
    }
}

public sealed class SettingsStoreBlockedPathTests : EngineTest
{
    [Fact]
    public void A_save_that_cannot_land_is_logged_and_harms_nothing_in_the_way()
    {
        var dir = Directory.CreateTempSubdirectory("rollmere-unreadable-").FullName;
        try
        {
            // A folder sits where the file should be: the save cannot land there.
            var blocker = Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
            // The file inside makes any attempt to clear or replace the folder show up as lost
            // content.
            File.WriteAllText(Path.Combine(blocker.FullName, "keep.txt"), "progress");
            using var rec = new Log.Recorder();
            SettingsStore.Open(dir);
            SettingsStore.SetInt("A", 1);
            SettingsStore.Save();
            Assert.Contains(rec.Lines(LogLevel.Error), l => l.Contains("could not be saved"));
            Assert.Equal("progress", File.ReadAllText(Path.Combine(blocker.FullName, "keep.txt")));
            // A failed save must not drop the value from memory, so play goes on with it.
            Assert.Equal(1, SettingsStore.GetInt("A"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
