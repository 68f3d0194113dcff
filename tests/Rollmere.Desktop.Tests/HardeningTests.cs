using Rollmere.Engine;

namespace Rollmere.Desktop.Tests;

internal static class Fifo
{
    /// <summary>
    /// Opening a FIFO for reading blocks until something opens it for writing, so a game that
    /// simply opened the path would hang instead of failing. mkfifo refuses a path that already
    /// exists and creates no parent folders, so callers clear the path and make its folder first.
    /// </summary>
    public static void Make(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

internal static class Traces
{
    /// <summary>A .NET stack trace line, which a player must never see.</summary>
    public static void AssertNone(string stderr) => Assert.DoesNotContain("   at ", stderr);

    /// <summary>
    /// Empty entries are dropped so that the newline ending the output does not count as a line of
    /// its own.
    /// </summary>
    public static string[] Lines(string stderr) => stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>Nothing at start-up or quit ends with a stack trace: bad game data stops with one line, storage problems are said and the game goes on.</summary>
public sealed class StartAndQuitWithoutTracesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with an empty
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-no-trace-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A private copy of the game, so its data files can be spoiled without touching the one other tests run.</summary>
    private string CopyOfTheGame()
    {
        string copy = Path.Combine(_dir, "game");
        // The test output folder holds the game's files too, so the whole tree is copied with its
        // relative paths kept. The target is new for each test, which matters because File.Copy
        // without overwrite throws on an existing file.
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return copy;
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link-loop")]
    [InlineData("missing")]
    [InlineData("two-names")]
    public void Layer_data_that_cannot_be_used_stops_start_up_with_one_line_and_exit_2(string kind)
    {
        string game = CopyOfTheGame();
        string layers = Path.Combine(game, "data", "layers.json");
        // The good file has to go first: mkfifo, CreateDirectory and CreateSymbolicLink all fail
        // on a path that is taken. For "missing" this deletion is the whole set-up, so the switch
        // has no case for it.
        File.Delete(layers);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(layers); break;
            case "fifo": Fifo.Make(layers); break;
            // The link points at itself, so following it never reaches a file and the system
            // reports an error on opening.
            case "link-loop": File.CreateSymbolicLink(layers, layers); break;
            // Well-formed JSON that fails on meaning: layers 8 and 9 carry the same name, so a
            // lookup by name would have two answers.
            case "two-names": File.WriteAllText(layers, """{ "layers": { "8": "Zombies", "9": "Zombies" } }"""); break;
        }

        var r = RunIn(game, "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(2, r.exitCode);
        Traces.AssertNone(r.stderr);
        // Other lines may appear on stderr, but exactly one may start with this prefix, and it has
        // to name the file at fault.
        var line = Assert.Single(Traces.Lines(r.stderr), l => l.StartsWith("Rollmere cannot start:", StringComparison.Ordinal));
        Assert.Contains("layers.json", line);
    }

    /// <summary>
    /// Runs the copied Rollmere.dll from its own folder, so it is the spoiled data that gets
    /// loaded. Standard output is not collected here; the result carries an empty string in its
    /// place.
    /// </summary>
    private static GameProcess.Result RunIn(string game, params string[] args)
    {
        using var g = new RunningGame(args, gameDll: Path.Combine(game, "Rollmere.dll"), workingDirectory: game);
        int code = g.WaitForExit(120);
        return new GameProcess.Result(code, "", g.Stderr);
    }

    [Theory]
    [InlineData("fifo", "could not be read")]
    [InlineData("folder-at-temporary", null)]
    [InlineData("folder-at-file", "could not be kept")]
    public void A_device_id_in_trouble_is_replaced_or_done_without_and_said_so_in_one_line(string kind, string? said)
    {
        string data = Path.Combine(_dir, "data");
        // The game has not run yet, so the data folder must be made by hand before an obstacle can
        // be put in it.
        Directory.CreateDirectory(data);
        string id = Path.Combine(data, DeviceInfo.IdFileName);
        switch (kind)
        {
            case "fifo": Fifo.Make(id); break;
            case "folder-at-temporary": Directory.CreateDirectory(id + ".tmp"); break;
            // The inner folder keeps the one at the id's path from being empty, so a plain
            // non-recursive delete cannot clear it out of the way.
            case "folder-at-file": Directory.CreateDirectory(Path.Combine(id, "inside")); break;
        }

        var r = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }, timeoutSeconds: 60);

        Assert.True(r.exitCode == 0, r.stderr);
        Traces.AssertNone(r.stderr);
        var about = Traces.Lines(r.stderr).Where(l => l.Contains("device id", StringComparison.Ordinal)).ToArray();
        // A null expectation means the trouble is overcome silently, with no line about the device
        // id at all. Otherwise there must be exactly one such line, containing the expected words.
        if (said is null) Assert.Empty(about);
        else Assert.Contains(said, Assert.Single(about));
    }

    [SmallDiskFact]
    public void A_disk_that_fills_up_during_play_ends_the_game_cleanly_with_the_failure_said_once()
    {
        string disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(disk);
        Assert.True(SmallDisk.TryMount(disk, "1m", out var why), why);
        try
        {
            // Only the data folder lies on the small disk, so filling it hits the saves and the
            // log but not the game's own files.
            string data = Path.Combine(disk, "data");
            using var g = new RunningGame(new[] { "--headless", "--autoplay", "--data-dir", data });
            // Wait for play itself: on a slow machine a signal during start-up may come before anything is dirty.
            g.WaitForLine("now GameRunning");
            Thread.Sleep(500);
            SmallDisk.Fill(disk);
            Thread.Sleep(500);
            // The quit makes the game save once more, now with no space left. Exit code 0 shows
            // that a failed save does not turn the quit into a crash.
            g.Signal("TERM");

            Assert.Equal(0, g.WaitForExit());
            Traces.AssertNone(g.Stderr);
            Assert.Single(Traces.Lines(g.Stderr), l => l.Contains("Settings could not be saved", StringComparison.Ordinal));
        }
        finally
        {
            // This has to happen before Dispose, whose recursive delete cannot remove a mount
            // point. The game is declared inside the try block, so it is disposed before this runs
            // and no longer keeps the disk busy.
            SmallDisk.Unmount(disk);
        }
    }
}

/// <summary>The log file does not depend on stderr: a stderr that cannot be written leaves log.txt whole.</summary>
public sealed class LogWithoutStderrTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-no-stderr-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_stderr_on_a_full_disk_leaves_the_log_file_written_and_says_so_there_once()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --frames 30 --data-dir \"$1\" 2>/dev/full");
        psi.ArgumentList.Add(GameProcess.ExecutablePath);
        psi.ArgumentList.Add(_dir);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));

        Assert.Equal(0, p.ExitCode);
        var log = File.ReadAllLines(Path.Combine(_dir, LogFile.FileName));
        Assert.Contains(log, l => l.Contains(" starting (headless)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("ran 30 headless frames", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("standard error cannot be written", StringComparison.Ordinal));
    }
}

/// <summary>A test that needs a small disk of its own: skipped, with the reason, where nothing can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip left at null lets the test run; any text skips it and is shown as the reason.
    /// </summary>
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A tiny tmpfs, for a disk that really fills up (needs the right to mount, as root on CI).</summary>
internal static class SmallDisk
{
    /// <summary>
    /// Finds out by really mounting 64k and unmounting it again, since the right to mount cannot be
    /// told from the platform alone. Lazy keeps the answer, so the probe runs once per test process
    /// however many tests ask.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        var at = Directory.CreateTempSubdirectory("rollmere-mount-probe-");
        try
        {
            if (!TryMount(at.FullName, "64k", out var why)) return why;
            Unmount(at.FullName);
            return null;
        }
        finally
        {
            // This delete is not recursive and needs an empty folder, which the probe's folder is
            // once the mount is gone.
            at.Delete();
        }
    });

    /// <summary>Null when a small disk can be mounted here; the reason otherwise.</summary>
    public static string? WhyNot => Probe.Value;

    /// <summary>
    /// Returns false with a reason instead of throwing, so the probe can turn the reason into a
    /// skip and a test can use it as its failure message. After true, the caller owes an Unmount.
    /// </summary>
    public static bool TryMount(string at, string size, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "a small disk is mounted on Linux only"; return false; }
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", new[] { "-t", "tmpfs", "-o", "size=" + size, "tmpfs", at })
        { RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting: a child blocked on a full stderr pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        why = $"a small disk cannot be mounted here ({err.Trim()})";
        return false;
    }

    /// <summary>
    /// Writes 4096-byte blocks until the system reports an error, so it ends only when the disk is
    /// full. Call it on a mounted small disk only. The filler file stays behind and keeps the space
    /// taken.
    /// </summary>
    public static void Fill(string at)
    {
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, so running out of space
            // shows up in Write itself.
            using var f = new FileStream(Path.Combine(at, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public static void Unmount(string at)
    {
        using var p = System.Diagnostics.Process.Start("umount", new[] { at });
        p.WaitForExit();
    }
}

/// <summary>SIGTERM and SIGHUP end the game as Ctrl+C and a quit do: the quit is heard, the store saved, exit 0.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_quits_with_a_save_and_exit_0(string signal)
    {
        using var g = new RunningGame(new[] { "--headless", "--autoplay", "--data-dir", _dir });
        // Waits for the start to be logged, then a little longer, so the signal reaches a game
        // that is already running.
        g.WaitForLine(" starting (");
        Thread.Sleep(300);
        g.Signal(signal);

        Assert.Equal(0, g.WaitForExit());
        Traces.AssertNone(g.Stderr);
        Assert.Contains($"got SIG{signal}; quitting", g.Stderr);
        // The analytics module heard the quit: its session end was recorded and saved.
        Assert.Contains("OnApplicationQuit", g.Stderr);
        Assert.True(SettingsStore.TryReadFile(Path.Combine(_dir, SettingsStore.FileName), out var values, out var error), error);
        Assert.Contains("Analytics_User_Data", values.Keys);
    }
}

/// <summary>
/// A game whose main thread is stuck (here in a run report that is a FIFO nobody reads) still ends on signals: at
/// once on a second one, or a few seconds after the first, with one line and exit 128 plus the signal's number.
/// </summary>
public sealed class StuckQuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-stuck-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("TERM", null, 143, "did not quit within 5 s of SIGTERM")]
    [InlineData("INT", null, 130, "did not quit within 5 s of SIGINT")]
    [InlineData("TERM", "INT", 130, "got SIGINT again")]
    [InlineData("HUP", "HUP", 129, "got SIGHUP again")]
    public void A_stuck_game_ends_on_a_second_signal_or_soon_after_the_first_with_one_line(string first, string? second, int code, string said)
    {
        string report = Path.Combine(_dir, "report");
        Fifo.Make(report);
        string data = Path.Combine(_dir, "data");
        using var g = new RunningGame(new[] { "--headless", "--autoplay", "--frames", "7200", "--report", report, "--data-dir", data });
        // The run's end opens the report, which blocks the main thread for good.
        WaitUntilStuck(g);

        g.Signal(first);
        if (second is not null)
        {
            g.WaitForLine($"got SIG{first}; quitting");
            g.Signal(second);
        }

        Assert.Equal(code, g.WaitForExit(30));
        Traces.AssertNone(g.Stderr);
        Assert.Single(Traces.Lines(g.Stderr), l => l.Contains("ending at once", StringComparison.Ordinal));
        Assert.Contains("warning: Rollmere " + said + "; ending at once without the last save (the last autosave stands)", g.Stderr);
        Assert.Contains(said, File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        // What the autosave wrote is whole.
        Assert.True(SettingsStore.TryReadFile(Path.Combine(data, SettingsStore.FileName), out _, out var error), error);
    }

    // The kernel says where the main thread waits: a FIFO's open waits for the other end.
    private static void WaitUntilStuck(RunningGame g)
    {
        string wchan = $"/proc/{g.Id}/task/{g.Id}/wchan";
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(wchan) || File.ReadAllText(wchan) != "wait_for_partner")
        {
            if (until.Elapsed.TotalSeconds > 120) throw new TimeoutException($"the game's main thread never waited on the report:\n{g.Stderr}");
            Thread.Sleep(100);
        }
    }
}

/// <summary>The smaller host faults: a missing home folder, a huge window, two copies on one data folder.</summary>
public sealed class HostEnvironmentTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-env-").FullName;

    public HostEnvironmentTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_home_folder_that_is_not_there_gets_the_saves_in_the_usual_place_and_says_where()
    {
        string cwd = Directory.CreateDirectory(Path.Combine(_dir, "cwd")).FullName;
        string home = Path.Combine(_dir, "gone");
        // With XDG_DATA_HOME unset, HOME decides the place, and the expected folder is
        // .local/share/rollmere below it. The empty working folder is there to catch saves that
        // land in the current directory instead.
        using var g = new RunningGame(new[] { "--headless", "--frames", "30" },
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, workingDirectory: cwd);

        Assert.Equal(0, g.WaitForExit());
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        string data = Path.Combine(home, ".local", "share", "rollmere");
        Assert.True(File.Exists(Path.Combine(data, SettingsStore.FileName)), g.Stderr);
        Assert.Contains($"saves go to {data}", g.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_names_the_first()
    {
        // No --frames is given, so this copy keeps running and holds the folder until it is
        // signalled.
        using var first = new RunningGame(new[] { "--headless", "--autoplay", "--data-dir", _dir });
        first.WaitForLine(" starting (");

        var second = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir });

        Assert.Equal(1, second.exitCode);
        Assert.Equal($"Rollmere is already running on the data folder {_dir} (process {first.Id}); close that copy, or give this one another folder with --data-dir", second.stderr.Trim());
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit());
        // The refused copy wrote nothing into the first one's log.
        Assert.DoesNotContain("ran 5 headless frames", File.ReadAllText(Path.Combine(_dir, "log.txt")));

        // Once the first copy is gone, the folder is free again, even after a kill.
        using (var killed = new RunningGame(new[] { "--headless", "--autoplay", "--data-dir", _dir }))
        {
            killed.WaitForLine(" starting (");
            // SIGKILL cannot be handled, so the game gets no chance to clean up. The run after it
            // succeeds only if the claim on the folder does not outlive the process.
            killed.Signal("KILL");
            killed.WaitForExit();
        }
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir }).exitCode);
    }

    [WindowFact]
    public void A_window_size_larger_than_the_screen_is_kept_on_the_screen()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "shot.png");
        var r = GameProcess.Run(
            new[] { "--frames", "5", "--size", "6666666x9999999", "--screenshot", shot, "--data-dir", _dir },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

        Assert.True(r.exitCode == 0, r.stderr);
        // The real screen size depends on the machine, so it is taken from the game's own message
        // and not assumed.
        var said = System.Text.RegularExpressions.Regex.Match(r.stderr, @"is larger than the screen \((\d+)x(\d+)\)");
        Assert.True(said.Success, r.stderr);
        var img = PngReader.Read(shot);
        int sw = int.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int sh = int.Parse(said.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(img.width <= sw && img.height <= sh, $"the window is {img.width}x{img.height} on a {sw}x{sh} screen");
        // 9999999 / 6666666 is 1.5, and the shrunk window must keep that ratio to two decimals.
        Assert.Equal(1.5, (double)img.height / img.width, 2);
    }

    [WindowFact]
    public void A_thin_window_size_is_fitted_to_the_screen_and_held_at_the_smallest_window()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        foreach (var size in new[] { "200x100000", "100000x200" })
        {
            string shot = Path.Combine(_dir, size + ".png");
            var r = GameProcess.Run(
                new[] { "--frames", "5", "--size", size, "--screenshot", shot, "--data-dir", _dir },
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

            Assert.True(r.exitCode == 0, r.stderr);
            var said = System.Text.RegularExpressions.Regex.Match(r.stderr, $@"--size {size} is larger than the screen \((\d+)x(\d+)\); the window is (\d+)x(\d+)");
            Assert.True(said.Success, r.stderr);
            int Said(int g) => int.Parse(said.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            var img = PngReader.Read(shot);
            Assert.Equal((Said(3), Said(4)), (img.width, img.height));
            Assert.True(img.width >= WindowMemory.MinWidth && img.height >= WindowMemory.MinHeight, $"{size} opened a {img.width}x{img.height} window");
            // The long side is the screen's.
            Assert.Equal(size.StartsWith("200x", StringComparison.Ordinal) ? Said(2) : Said(1), Math.Max(img.width, img.height));
        }
    }

    /// <summary>
    /// The tighter side sets the scale for both. For 400x5000 on 1920x1080 the height does: 1080 /
    /// 5000 = 0.216, and 400 * 0.216 = 86.4 gives 86. A size that already fits is not enlarged, and
    /// a 0x0 screen leaves the size as asked.
    /// </summary>
    [Theory]
    [InlineData(9999999, 6666666, 1280, 1200, 1280, 853)]
    [InlineData(6666666, 9999999, 1280, 1200, 800, 1200)]
    [InlineData(400, 5000, 1920, 1080, 86, 1080)]
    [InlineData(640, 960, 1920, 1080, 640, 960)]
    [InlineData(640, 960, 0, 0, 640, 960)]
    public void An_asked_size_is_shrunk_to_the_screen_with_its_shape_kept(int w, int h, int sw, int sh, int ew, int eh)
        => Assert.Equal((ew, eh), WindowSize.Fit(w, h, sw, sh));

    [Theory]
    // A thin shape: fitted to the screen first, then held at the smallest window.
    [InlineData(200, 100000, 1280, 1200, 240, 360, 240, 1200)]
    [InlineData(100000, 200, 1280, 1200, 240, 360, 1280, 360)]
    [InlineData(200, 100000, 1920, 1080, 480, 480, 480, 1080)]
    [InlineData(100000, 200, 1920, 1080, 480, 480, 1920, 480)]
    // Large in both directions: the shape kept, nothing held.
    [InlineData(6666666, 9999999, 1280, 1200, 240, 360, 800, 1200)]
    // Fits the screen but is smaller than the smallest window.
    [InlineData(200, 200, 1280, 1200, 240, 360, 240, 360)]
    [InlineData(640, 960, 1280, 1200, 240, 360, 640, 960)]
    // A screen smaller than the smallest window: the smallest window wins.
    [InlineData(2000, 3000, 300, 300, 240, 360, 240, 360)]
    // A screen of unknown size: only the smallest window holds.
    [InlineData(200, 100000, 0, 0, 240, 360, 240, 100000)]
    public void An_asked_size_is_fitted_to_the_screen_and_then_held_at_the_smallest_window(int w, int h, int sw, int sh, int minW, int minH, int ew, int eh)
        => Assert.Equal((ew, eh), WindowSize.Fit(w, h, sw, sh, minW, minH));
}
