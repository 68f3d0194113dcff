/*
 * Feeds damaged copies of the data files to their loaders and sorts each result into loaded,
 * refused or fault. The constructor copies the shipped folder into the test's own data folder, and
 * each test changes one file there. Check runs Load on another thread under a time limit; Load
 * picks the loader by file name, builds the levels that were accepted and judges the error line of
 * those that were not. The fuzz run and the kept cases share this path, while the absurd levels
 * are loaded directly and their messages compared in full.
 */
using System.Text;
using Rollmere.Fuzz;
using Tessel.Analytics;
using Xunit.Abstractions;

namespace Rollmere.Game.Tests.Data;

/// <summary>
/// Every shipped data file mutated thousands of ways: the load either succeeds with a set whose levels can be built,
/// or stops with one printable line that names the file; nothing else escapes and nothing hangs.
/// </summary>
public sealed class GameDataFuzzTests : FreshApp
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "data");

    private readonly ITestOutputHelper _output;
    private readonly string _data;

    public GameDataFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // The mutations are written to this copy, so the shipped files are only read.
        _data = Path.Combine(dataDir, "data");
        CopyFolder(Shipped, _data);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// The path is relative to the data folder and is also the name the error line must start with;
    /// the number is the input count handed to the fuzz run.
    /// </summary>
    public static TheoryData<string, int> Files => new()
    {
        { "tuning.json", 150 },
        { "machine.json", 150 },
        { "weapons.json", 150 },
        { "levels/index.json", 150 },
        { "levels/level1.json", 150 },
        { "levels/level3.json", 150 },
        { "layers.json", 150 },
        { "analytics-settings.json", 150 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_mutated_data_file_loads_whole_or_stops_with_its_one_line(string file, int ciInputs)
    {
        string path = Path.Combine(_data, file);
        string good = File.ReadAllText(path);
        var run = new FuzzRun("data file " + file, ciInputs, longShare: 0.25);
        for (int i = 0; i < run.inputs; i++)
        {
            // Each input is mutated from the good text, not from the previous input, so a fault
            // can be traced to a single mutation.
            byte[] input = run.mutator.Mutate(good, out string what);
            File.WriteAllBytes(path, input);
            string? problem = Check(file, path, out string outcome);
            run.Count(outcome);
            // A fault is recorded and the loop goes on, so one run can gather several.
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        File.WriteAllText(path, good);
        run.Finish(_output);
    }

    /// <summary>Loads the folder with one file changed; null when the reader behaved.</summary>
    internal string? Check(string file, string path, out string outcome)
    {
        // Set first, so that the early returns for a hang or a problem are counted as faults
        // without further code.
        outcome = "fault";
        var task = Task.Run(() => Load(file, path));
        // A load that hangs is reported but not stopped. Load turns its exceptions into results,
        // so reading task.Result afterwards does not rethrow them.
        if (!task.Wait(TimeSpan.FromSeconds(30))) return "the load did not come back within 30 s";
        var (result, error) = task.Result;
        if (error is not null) return error;
        outcome = result;
        return null;
    }

    private (string outcome, string? problem) Load(string file, string path)
    {
        string shown = file;
        try
        {
            if (file == "layers.json")
            {
                LayerSetup.ApplyFile(path);
                return ("loaded", null);
            }
            if (file == "analytics-settings.json")
            {
                // This loader reports a bad file through the log instead of throwing, so the
                // number of lines decides: none is loaded, one is refused, more is a fault.
                using var rec = new Log.Recorder();
                AnalyticsAPISettings.LoadFile(path);
                var lines = rec.Entries;
                if (lines.Count == 0) return ("loaded", null);
                if (lines.Count > 1) return ("fault", "more than one line: " + string.Join(" | ", lines));
                if (!lines[0].text.Contains(path, StringComparison.Ordinal) || !Printable(lines[0].text)) return ("fault", "the line does not name the file in one printable line: " + lines[0].text);
                return ("refused", null);
            }
            var data = GameData.LoadFrom(_data);
            // What loads must build: the ground, its mask and every placement.
            var built = new HashSet<string>(StringComparer.Ordinal);
            foreach (var level in data.Levels)
            {
                // An index may name one file many times; each is read, one build of it is enough here.
                if (!built.Add(level.file)) continue;
                EngineObject.Destroy(LevelBuilder.Build(level));
            }
            // Steps a frame inside the try, so that anything thrown after the levels were built
            // and destroyed also counts as a fault.
            GameLoop.Frame(1f / 60f);
            return ("loaded", null);
        }
        catch (GameDataException e)
        {
            // A name under levels/ is accepted too, because a damaged index can send the loader to
            // a level file that is itself at fault.
            if (!e.Message.StartsWith(shown + ": ", StringComparison.Ordinal) && !e.Message.StartsWith("levels/", StringComparison.Ordinal))
                return ("fault", "the line does not start with the file's name: " + e.Message);
            return Printable(e.Message) ? ("refused", null) : ("fault", "the line is not one printable line: " + e.Message);
        }
        catch (InvalidDataException e) when (file == "layers.json")
        {
            if (!e.Message.Contains("layers.json", StringComparison.Ordinal)) return ("fault", "the line does not name the file: " + e.Message);
            return Printable(e.Message) ? ("refused", null) : ("fault", "the line is not one printable line: " + e.Message);
        }
        catch (Exception e)
        {
            // Any other exception type is a fault, including InvalidDataException from a file
            // other than layers.json, which the filter above lets through to here.
            return ("fault", "threw " + e);
        }
    }

    /// <summary>Faults the fuzzing found, kept as cases: each must now stop the load with its one printable line.</summary>
    [Theory]
    // Half a UTF-16 pair in a name or a text threw from deep inside a check.
    [InlineData("tuning.json", "\"fuel\"", "\"fu\\ud800el\"")]
    [InlineData("weapons.json", "\"itemName\": \"", "\"itemName\": \"\\udc00")]
    [InlineData("levels/index.json", "\"level1.json\"", "\"level1\\ud800.json\"")]
    [InlineData("layers.json", "\"Zombies\"", "\"Zomb\\ud800ies\"")]
    // A quoted text with control characters, or a very long one, made the line unreadable.
    [InlineData("levels/level1.json", "\"kind\": \"zombie\"", "\"kind\": \"zom\\u0000bie\\n\"")]
    [InlineData("machine.json", "\"unlockAtLevel\"", "\"unlock\\tAt\\u0007Level\"")]
    public void Data_faults_found_by_fuzzing(string file, string good, string bad)
    {
        string path = Path.Combine(_data, file);
        string text = File.ReadAllText(path);
        Assert.Contains(good, text, StringComparison.Ordinal);
        File.WriteAllText(path, ReplaceFirst(text, good, bad));
        Assert.Null(Check(file, path, out string outcome));
        Assert.Equal("refused", outcome);
    }

    /// <summary>
    /// The good text must occur; with an index of -1 the slice would throw.
    /// </summary>
    private static string ReplaceFirst(string text, string good, string bad)
    {
        int at = text.IndexOf(good, StringComparison.Ordinal);
        return text[..at] + bad + text[(at + good.Length)..];
    }

    /// <summary>A level with absurd values the reader took as they were: now refused with its one line.</summary>
    [Theory]
    [InlineData("a million zombies", "objects[10]: expected at most 1000 placed objects in a level, this entry brings it to 1100")]
    [InlineData("too many ground points", "groundOutline: expected at most 5000 points, got 6001")]
    [InlineData("ground out of the world", "groundOutline[1]: expected a point within 100000 of the origin, got [1000000, -3]")]
    [InlineData("heights that overflow", "groundOutline[0]: expected a point within 100000 of the origin, got [-30, 300000000000000000000000000000000000000]")]
    [InlineData("an object sky-high", "objects[0].y: expected a number from -100000 to 100000, got 1000000000000")]
    public void An_absurd_level_is_refused_with_its_one_line(string what, string expected)
    {
        File.WriteAllText(Path.Combine(_data, "levels", "level1.json"), AbsurdLevel(what));
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(_data));
        // Compares the whole message, so a change to a limit or its wording has to be made in the
        // cases above as well.
        Assert.Equal("levels/level1.json: " + expected, e.Message);
    }

    internal static string AbsurdLevel(string what)
    {
        // The ordinary ground and single zombie; each case replaces just one of them, so the
        // refusal comes from that part.
        var ground = new StringBuilder("[-30, 10], [1000, -3], [1100, -5]");
        string objects = "{ \"kind\": \"zombie\", \"zombieKind\": \"Simple\", \"x\": 40 }";
        switch (what)
        {
            case "a million zombies":
                var many = new StringBuilder();
                // Each entry places 100 zombies, 1,000,000 in all. Entries 0 to 9 reach exactly
                // 1000, which is allowed, so objects[10] is the first to break the limit, at 1100.
                for (int i = 0; i < 10000; i++) many.Append(i == 0 ? "" : ", ").Append("{ \"kind\": \"zombie\", \"zombieKind\": \"Simple\", \"x\": 40, \"count\": 100, \"spacing\": 0.5 }");
                objects = many.ToString();
                break;
            case "too many ground points":
                ground.Clear().Append("[-30, 10]");
                // The starting point plus 6000 more gives the 6001 in the expected message; X
                // rises by 0.5 each time, so only the number of points is absurd.
                for (int i = 1; i <= 6000; i++) ground.Append(", [").Append((-30 + i * 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", ").Append(10 - i * 0.01 * (i % 2 + 1)).Append(']');
                break;
            case "ground out of the world":
                ground.Clear().Append("[-30, 10], [1000000, -3]");
                break;
            case "heights that overflow":
                // Each height fits in a float, but the drop between them, 6e38, does not, so the
                // points must be refused before any slope is worked out.
                ground.Clear().Append("[-30, 3e38], [0, -3e38], [1100, -5]");
                break;
            case "an object sky-high":
                objects = "{ \"kind\": \"coin\", \"x\": 40, \"y\": 1e12 }";
                break;
        }
        return "{ \"name\": \"Absurd\", \"sky\": \"day\", \"particleFxName\": \"GroundGrass\", \"expectedSeconds\": 40, "
               + "\"machineStart\": [0, 12], \"finishX\": 900, \"groundOutline\": [" + ground + "], \"objects\": [" + objects + "] }";
    }

    /// <summary>
    /// Control characters include line breaks, so passing also proves that the message is a single
    /// line; U+FFFD is the mark decoding leaves for text it could not read.
    /// </summary>
    private static bool Printable(string line)
    {
        foreach (char c in line)
            if (char.IsControl(c) || c == '\uFFFD') return false;
        return true;
    }
}
