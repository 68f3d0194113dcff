/*
 * Checks the command line at three depths: HostOptions.Parse called directly, the usage text and
 * option sets compared with HostOptions.Table, and the real game started as a process. The last
 * part needs a terminal, so OnTerminal runs the game under the script tool, and
 * TerminalFactAttribute skips those tests where the tool is absent. They compare what the terminal
 * showed with what log.txt kept.
 */
using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>The command line read from its one table: mistyped names, the usage text's groups, the recording rules.</summary>
public sealed class OptionTableTests
{
    /// <summary>
    /// The nearest name wins: "--screenshot-a" is one letter short of "--screenshot-at" but two
    /// characters longer than "--screenshot". The last three rows get no suggestion, "level"
    /// without its dashes included.
    /// </summary>
    [Theory]
    [InlineData("--levle", "unknown option '--levle'; did you mean '--level'?")]
    [InlineData("--hedless", "unknown option '--hedless'; did you mean '--headless'?")]
    [InlineData("--screenshot-a", "unknown option '--screenshot-a'; did you mean '--screenshot-at'?")]
    [InlineData("--verison", "unknown option '--verison'; did you mean '--version'?")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("level", "unknown option 'level'")]
    public void An_unknown_option_names_the_one_meant_when_it_is_a_slip_away(string given, string expected)
    {
        var (options, error) = HostOptions.Parse(new[] { given });
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_screen_walk_never_plays_on_the_players_own_progress()
    {
        var (options, error) = HostOptions.Parse(new[] { "--screen-walk", "walk.json" });
        Assert.Null(options);
        Assert.Equal("--screen-walk changes the progress it plays on; give it a --data-dir of its own", error);
        // The same arguments with a folder added are accepted, which shows that the missing
        // --data-dir alone caused the refusal.
        Assert.NotNull(HostOptions.Parse(new[] { "--screen-walk", "walk.json", "--data-dir", "walk-data" }).options);
    }

    [Fact]
    public void The_usage_lists_every_option_once_with_the_playing_ones_apart_from_the_testing_ones()
    {
        var usage = HostOptions.Usage;
        // IndexOf gives -1 for a heading that is missing, and the check below then fails as it
        // does for headings in the wrong order.
        int playing = usage.IndexOf("\nPlaying:\n", StringComparison.Ordinal), testing = usage.IndexOf("\nTesting", StringComparison.Ordinal);
        Assert.True(playing > 0 && testing > playing, usage);
        foreach (var o in HostOptions.Table)
        {
            // The character after the name must be a space, comma or line end, so the line for
            // --screenshot-at is not counted as one for --screenshot.
            var heads = System.Text.RegularExpressions.Regex.Matches(usage, "\n  " + System.Text.RegularExpressions.Regex.Escape(o.name) + "[ ,\n]");
            Assert.True(heads.Count == 1, $"{o.name} heads {heads.Count} lines of the usage");
            int at = heads[0].Index;
            // Holds both ways: a playing option must stand before the Testing heading, and one of
            // another group after it.
            Assert.Equal(o.group == OptionGroup.Playing, at < testing);
        }
        Assert.Contains("\n  --size WxH ", usage[playing..testing], StringComparison.Ordinal);
        Assert.Contains("\n  --headless ", usage[testing..], StringComparison.Ordinal);
        Assert.Equal(HostOptions.Table.Length, HostOptions.Table.Select(o => o.name).Distinct().Count());
    }

    /// <summary>
    /// A new option that belongs to one of these sets must be added here as well. The usage check
    /// first joins wrapped lines, turning line breaks into spaces and dropping pairs of spaces. It
    /// then wants a comma after each option but the last, so the last entry of ReplayOptions must
    /// also come last in the usage.
    /// </summary>
    [Fact]
    public void The_replay_and_recording_sets_come_from_the_table_as_they_were()
    {
        // Both sides are sorted, so only membership counts here. The sets overlap: --report is in
        // this one and the next, while --size and --frames are missing here.
        Assert.Equal(new[] { "--replay", "--headless", "--report", "--screenshot", "--ui-dump", "--data-dir", "--timing", "--gc-report", "--quality", "--screenshot-at", "--verbose", "--audio-out" }.Order(), HostOptions.ReplayOptions.Order());
        Assert.Equal(new[] { "--record", "--data-dir", "--screenshot", "--ui-dump", "--size", "--report", "--frames", "--runs", "--quality", "--screenshot-at", "--audio-out", "--screen-walk", "--screen-walk-shots" }.Order(), HostOptions.HostOnlyWithValue.Order());
        Assert.Equal(new[] { "--headless", "--timing", "--gc-report", "--verbose" }.Order(), HostOptions.HostOnlyFlags.Order());
        // The usage's --replay line names exactly what may go with it.
        foreach (var o in HostOptions.ReplayOptions.Where(o => o != "--replay"))
            Assert.Contains(o + (o == HostOptions.ReplayOptions.Where(n => n != "--replay").Last() ? " go with it" : ","), HostOptions.Usage.Replace("\n", " ", StringComparison.Ordinal).Replace("  ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_mistyped_option_costs_one_line_and_exit_2_and_version_prints_the_version()
    {
        var typo = GameProcess.Run(new[] { "--levle", "3" });
        Assert.Equal(2, typo.exitCode);
        // Assert.Single returns the one line it finds; dropping empty entries keeps the final line
        // break from counting as a second.
        var line = Assert.Single(typo.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rollmere: unknown option '--levle'; did you mean '--level'?", line, StringComparison.Ordinal);

        var version = GameProcess.Run(new[] { "--version" });
        Assert.Equal(0, version.exitCode);
        Assert.Equal("Rollmere " + typeof(HostOptions).Assembly.GetName().Version!.ToString(3), version.stdout.Trim());
        Assert.Equal("", version.stderr);
    }
}

/// <summary>A test that needs a terminal for the game (util-linux's script gives it one): skipped where there is none.</summary>
public sealed class TerminalFactAttribute : FactAttribute
{
    public const string Script = "/usr/bin/script";

    public TerminalFactAttribute()
    {
        // xUnit skips a test whose Skip is set and runs it when Skip stays null.
        if (!File.Exists(Script)) Skip = "script (util-linux) is not installed, so the game cannot be given a terminal";
    }
}

/// <summary>What a player's terminal shows: the start line and the game's own warnings; the rest is in log.txt.</summary>
public sealed class QuietTerminalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-quiet-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns what the game wrote to its terminal, which script passes on through its own standard
    /// output. It also asserts exit code 0, so callers need not.
    /// </summary>
    private string OnTerminal(string data, params string[] extra)
    {
        // script hands the command to a shell, hence the quotes around each word; they keep spaces
        // in paths together, but no argument may itself contain a single quote.
        var command = string.Join(' ', new[] { "dotnet", GameProcess.ExecutablePath, "--headless", "--frames", "30", "--data-dir", data }.Concat(extra).Select(a => "'" + a + "'"));
        var psi = new ProcessStartInfo(TerminalFactAttribute.Script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        // -q drops script's own messages, -e passes on the game's exit code and -c gives the
        // command; the typescript goes to /dev/null.
        foreach (var a in new[] { "-qec", command, "/dev/null" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since a full pipe would otherwise block the game and run
        // out the two minutes.
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end on its terminal");
        Assert.Equal(0, p.ExitCode);
        return output.Result;
    }

    [TerminalFact]
    public void A_terminal_gets_the_start_line_and_not_the_analytics_side_while_the_log_keeps_everything()
    {
        // Each run needs a folder of its own: both must be first launches for "New user" to be
        // logged in each.
        string quiet = Path.Combine(_dir, "quiet"), verbose = Path.Combine(_dir, "verbose");
        var shown = OnTerminal(quiet);
        // As an array, the log must hold a line exactly equal to "warning: New user", while the
        // checks on shown look for a piece of text anywhere.
        var log = File.ReadAllLines(Path.Combine(quiet, "log.txt"));
        string version = typeof(HostOptions).Assembly.GetName().Version!.ToString(3);
        Assert.StartsWith($"Rollmere {version} starting (headless), data in {quiet}", log[0], StringComparison.Ordinal);
        Assert.Contains($"Rollmere {version} starting (headless)", shown, StringComparison.Ordinal);
        // A first launch: the analytics side's info lines and its "New user" warning, in the log only.
        Assert.Contains("warning: New user", log);
        Assert.Contains(log, l => l.Contains("[Analytics]", StringComparison.Ordinal));
        Assert.DoesNotContain("New user", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("[Analytics]", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("final state hash", shown, StringComparison.Ordinal);

        var all = OnTerminal(verbose, "--verbose");
        Assert.Contains("warning: New user", all, StringComparison.Ordinal);
        Assert.Contains("[Analytics]", all, StringComparison.Ordinal);
        Assert.Contains("final state hash", all, StringComparison.Ordinal);
    }

    [TerminalFact]
    public void The_game_s_own_warnings_still_reach_the_terminal()
    {
        // No --verbose is given, so the warning has to get through the quiet setting; OnTerminal's
        // exit code check shows that it does not fail the run.
        var shown = OnTerminal(_dir, "--screenshot", Path.Combine(_dir, "shot.png"));
        Assert.Contains("warning: --screenshot needs a window; a headless run takes none", shown, StringComparison.Ordinal);
    }
}
