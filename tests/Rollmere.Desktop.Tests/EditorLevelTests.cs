/*
 * Builds levels with the editor's own operations and lets the real game, run as a separate
 * process, judge them. One test saves such a level to a store, has the game check it and then play
 * it without a window, and reads the outcome from the report. A theory runs the same check on
 * good, broken, missing and unreadable files. The last theory starts no process and hands command
 * lines straight to the option parser.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pellmark;

namespace Rollmere.Desktop.Tests;

/// <summary>Levels made with the editor's own operations, checked and played by the real game.</summary>
public sealed class EditorLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases can reuse file names without meeting
    /// each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The template, three ground points moved, one of each object placed, the settings changed.</summary>
    private static EditorLevel Made()
    {
        var doc = new EditorDocument(EditorLevel.Template("Made Here"));
        // The ground is moved before anything is placed, so GroundAt below gives each object the
        // height of the moved ground.
        foreach (int i in new[] { 30, 45, 60 })
            doc.Apply("point", l => EditorOps.MoveGroundPoint(l, i, l.ground[i] + new Vector2(0, -0.6f)));
        float x = 25;
        foreach (var z in LevelObject.ZombieKinds)
        {
            // A lambda captures the variable, not its value: with x itself it would read the
            // advanced position if it ran after the increment.
            float at = x;
            doc.Apply("zombie", l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, z, new Vector2(at, l.GroundAt(at)))));
            x += 8;
        }
        foreach (var kind in new[] { LevelObject.Coin, LevelObject.Rocket, LevelObject.RocketLauncher, LevelObject.TimedBlast })
        {
            float at = x;
            doc.Apply(kind, l => EditorOps.Place(l, EditorOps.NewObject(l, kind, "", new Vector2(at, l.GroundAt(at)))));
            x += 6;
        }
        doc.Apply("settings", l => EditorOps.SetSettings(l, name: "Made Here", sky: "dusk", particleFxName: "GroundLeaves", expectedSeconds: 20));
        // Fails here with each fault's path and message, so a bad edit is not first seen as a
        // failed game run.
        Assert.True(doc.playable, string.Join("; ", doc.broken.Select(b => b.path + ": " + b.message)));
        return doc.level;
    }

    [Fact]
    public void A_level_made_in_the_editor_is_saved_checked_by_the_game_and_played_to_a_win_by_autoplay()
    {
        string data = Directory.CreateDirectory(Path.Combine(_dir, "player")).FullName;
        var store = MyLevels.Open(data);
        string file = store.Add(Made())!;

        var check = GameProcess.Run(new[] { "--check-level", store.PathOf(file) });
        Assert.Equal(0, check.exitCode);
        // The whole line is compared, so a change to the template, to ZombieKinds or to what Made
        // places can change these counts.
        Assert.Equal($"{file}: good: \"Made Here\", 91 ground points, 12 objects, 120 units to the finish", check.stdout.Trim());

        string report = Path.Combine(_dir, "runs.jsonl");
        // The level is picked by number from the store's folder; the levelName check below proves
        // that 6 was the made one. The bot's data folder is kept apart from the player's.
        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--data-dir", Path.Combine(_dir, "bot"), "--levels", store.dir, "--level", "6",
            "--fit", "spikes,laser,bouncer", "--report", report, "--runs", "1" }, timeoutSeconds: 240);
        Assert.True(r.exitCode == 0, r.stderr);
        var run = JsonNode.Parse(File.ReadAllLines(report)[0])!;
        Assert.Equal("Made Here", run["levelName"]!.GetValue<string>());
        Assert.Equal("won", run["outcome"]!.GetValue<string>());
    }

    /// <summary>
    /// Each case carries a function, not a path, because static data has no test instance and so no
    /// folder; the theory calls it with _dir, and only then is a file written. In the broken case
    /// the limit of 130 plus the 30 of ground past it puts the ground's end at 160, so a finish at
    /// 400 is refused.
    /// </summary>
    public static TheoryData<string, Func<string, string>, int, string> CheckCases() => new()
    {
        // what, writes the file (returns its path), exit code, the one line (its start for a good level)
        { "a good level", d => Write(d, "good.json", EditorLevel.Template("Small Hill").ToJson()), 0, "good.json: good: \"Small Hill\", " },
        { "a broken level", d => Write(d, "broken.json", (Made() with { finishX = 400 }).ToJson()),
            2, "broken.json: finishX: expected the ground to run on 30 past the finish (finishX at most 130), got 400" },
        { "a missing file", d => Path.Combine(d, "missing.json"), 2, "missing.json: expected the file, but it is missing" },
        { "a file in a missing folder", d => Path.Combine(d, "gone", "level.json"), 2, "level.json: expected the file, but its folder is missing" },
        { "a file that is not JSON", d => Write(d, "notes.json", "just some words"), 2, "notes.json: expected valid JSON (line 1, byte 1)" },
        { "an empty file", d => Write(d, "empty.json", ""), 2, "empty.json: expected valid JSON (line 1, byte 1)" },
    };

    private static string Write(string dir, string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Check_level_prints_one_line_and_exits_zero_for_a_good_level_and_two_for_any_other(string what, Func<string, string> make, int exitCode, string line)
    {
        var r = GameProcess.Run(new[] { "--check-level", make(_dir) });
        Assert.True(exitCode == r.exitCode, $"{what}: exit {r.exitCode}, {r.stdout}{r.stderr}");
        var printed = Assert.Single(r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A good level is matched by its start only, since the template's counts follow; a fault
        // must match to the last character.
        if (exitCode == 0) Assert.StartsWith(line, printed, StringComparison.Ordinal);
        else Assert.Equal(line, printed);
        Assert.Equal("", r.stderr);
    }

    /// <summary>
    /// --editor may stand without a file, and an option after it is not taken as one. --check-level
    /// must have a file, and a blank argument counts as none.
    /// </summary>
    [Theory]
    // the command line, the editor option read (null: none), the check option read, the one error line
    [InlineData(new[] { "--editor" }, "", null, null)]
    [InlineData(new[] { "--editor", "mine.json" }, "mine.json", null, null)]
    [InlineData(new[] { "--editor", "--verbose" }, "", null, null)]
    [InlineData(new[] { "--check-level", "mine.json" }, null, "mine.json", null)]
    [InlineData(new[] { "--check-level" }, null, null, "--check-level needs a level file")]
    [InlineData(new[] { "--check-level", " " }, null, null, "--check-level needs a level file")]
    public void The_editors_options_come_from_the_option_table(string[] args, string? editor, string? check, string? error)
    {
        var (options, problem) = HostOptions.Parse(args);
        Assert.Equal(error, problem);
        if (error is not null) return;
        // The editor's file is expected as a full path, the check file just as it was typed.
        Assert.Equal(editor is null ? null : editor == "" ? "" : Path.GetFullPath(editor), options!.editor);
        Assert.Equal(check, options.checkLevel);
    }
}
