/*
 * Feeds mutated settings files to SettingsStore and judges each by how the store took it. Corpus
 * has the store write sample files, FuzzRun supplies the seeded mutations and collects faults, and
 * Check puts one input through a fresh store and returns null or a description of the problem.
 * Check sorts inputs into four outcomes, set aside, left alone, newer and read only, or read, each
 * with its own rules. The store and the clock are shared state, so each check resets the store,
 * empties the folder and freezes the time before opening.
 */
using System.Text;
using System.Text.Json;
using Rollmere.Engine.Tests.Core;
using Rollmere.Fuzz;
using Xunit.Abstractions;

namespace Rollmere.Engine.Tests.Fuzz;

/// <summary>
/// The settings file mutated thousands of ways: the store always opens; a file it reads keeps every value it holds
/// through a save; a file it refuses goes aside byte for byte with one error line naming it, and the game saves anew.
/// </summary>
public sealed class SettingsFileFuzzTests : EngineTest
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-fuzz-store-").FullName;

    public SettingsFileFuzzTests(ITestOutputHelper output) => _output = output;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>Files as the game writes them: progress, analytics records as texts, odd but legal values.</summary>
    private string[] Corpus()
    {
        var files = new List<string>();
        SettingsStore.Open(_dir);
        SettingsStore.SetInt("LEVEL_NUMBER", 3);
        SettingsStore.SetInt("COINS", 1250);
        SettingsStore.SetInt("WEAPON_INDEX_0", 0);
        SettingsStore.SetInt("WEAPON_INDEX_1", -1);
        SettingsStore.SetFloat("MUSIC", 0.75f);
        SettingsStore.SetString("Analytics_User_Data", "{\"lastSessionDateTime\":5249258624327991296,\"conversionData\":{\"cachedConversionDataKeys\":[\"af_status\"],\"cachedConversionDataValues\":[\"Organic\"]}}");
        SettingsStore.SetString("Analytics_Events_To_Track", "{\"m_data\":[]}");
        SettingsStore.Save();
        // Save must come first: the corpus takes the text from disk, exactly as the store wrote
        // it. The second file adds to these values, since the store is not reset in between.
        files.Add(File.ReadAllText(FilePath));
        SettingsStore.SetInt("BIG", int.MaxValue);
        SettingsStore.SetInt("SMALL", int.MinValue);
        SettingsStore.SetFloat("TINY", float.Epsilon);
        SettingsStore.SetFloat("HUGE", float.MaxValue);
        SettingsStore.SetString("quote \" and \\ and \u00e9", "line\nbreak \u65e5\u672c");
        SettingsStore.SetString("", "empty key");
        SettingsStore.Save();
        files.Add(File.ReadAllText(FilePath));
        files.Add("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{}}");
        // Leaves neither values nor a settings file behind for the first check.
        SettingsStore.Reset();
        File.Delete(FilePath);
        return files.ToArray();
    }

    [Fact]
    public void Every_mutated_settings_file_opens_and_keeps_or_sets_aside_what_it_holds()
    {
        var corpus = Corpus();
        var run = new FuzzRun("settings file", ciInputs: 300);
        // A fixed start plus i seconds gives each input its own time. The set-aside name has a
        // resolution of one second, so input 61 expects a name ending in 100101.
        var start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < run.inputs; i++)
        {
            // The three corpus files take turns: inputs 0, 3 and 6 start from the first.
            byte[] input = run.mutator.Mutate(corpus[i % corpus.Length], out string what);
            string? problem = Check(input, start.AddSeconds(i), out string outcome);
            run.Count(outcome);
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    /// <summary>One input through the store; null when it behaved, else what went wrong.</summary>
    internal string? Check(byte[] input, DateTime now, out string outcome)
    {
        // Stays this way if Open throws; each later branch sets its own outcome.
        outcome = "fault";
        SettingsStore.Reset();
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        File.WriteAllBytes(FilePath, input);
        // The expected set-aside name is worked out from this same time, so the clock must be
        // frozen before Open.
        Clock.Freeze(now);
        using var rec = new Log.Recorder();
        try
        {
            SettingsStore.Open(_dir);
        }
        catch (Exception e)
        {
            return "Open threw " + e;
        }
        var lines = rec.Entries;
        string aside = FilePath + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (File.Exists(aside))
        {
            outcome = "set aside";
            if (lines.Count != 1 || lines[0].level != LogLevel.Error) return $"expected one error line, got {lines.Count}: {string.Join(" | ", lines)}";
            string line = lines[0].text;
            if (!line.Contains(FilePath, StringComparison.Ordinal) || !line.Contains(aside, StringComparison.Ordinal)) return "the line does not name the file and where it went: " + line;
            if (!IsPrintable(line)) return "the message is not one printable line: " + line;
            if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(input)) return "the file set aside is not the file that was there";
            // These keys are in the first two corpus files, so finding one would mean that a
            // refused file was partly loaded.
            if (SettingsStore.HasKey("COINS") || SettingsStore.HasKey("LEVEL_NUMBER")) return "a refused file left values in the store";
            // Fresh progress lands where the refused file was.
            SettingsStore.SetInt("COINS", 7);
            SettingsStore.Save();
            // Reset and a second Open force the value to come from disk rather than from memory.
            SettingsStore.Reset();
            SettingsStore.Open(_dir);
            return SettingsStore.GetInt("COINS") == 7 ? null : "progress made after a refused file was not saved";
        }
        if (SettingsStore.FilePath is null)
        {
            // Too big to be ours: left alone, never saved over, said in one line.
            outcome = "left alone";
            // Only an input above the read limit may leave the store without a FilePath; for a
            // smaller one this is a fault.
            if (input.Length <= AtomicFile.DefaultMaxReadBytes) return "the store gave up its file without setting it aside: " + string.Join(" | ", lines);
            if (lines.Count != 1 || !lines[0].text.Contains(FilePath, StringComparison.Ordinal)) return "expected one line naming the file, got " + string.Join(" | ", lines);
            return File.ReadAllBytes(FilePath).AsSpan().SequenceEqual(input) ? null : "a file too big to read was changed";
        }
        if (SettingsStore.isReadOnly)
        {
            // A newer format's file: played, said in one line, never written over.
            outcome = "newer, read only";
            if (lines.Count != 1 || lines[0].level != LogLevel.Warning || !lines[0].text.Contains(FilePath, StringComparison.Ordinal))
                return "expected one warning naming the file, got " + string.Join(" | ", lines);
            if (!IsPrintable(lines[0].text)) return "the message is not one printable line: " + lines[0].text;
            // A change is made first, so the save has something new to write and the byte
            // comparison can show an overwrite.
            SettingsStore.SetInt("COINS", 7);
            SettingsStore.Save();
            return File.ReadAllBytes(FilePath).AsSpan().SequenceEqual(input) ? null : "a file of a newer format was written over";
        }
        outcome = "read";
        if (lines.Count != 0) return "a file that was read logged: " + string.Join(" | ", lines);
        // A second parser judges the input, so the store's own reader is not the only witness.
        if (!IsJsonObject(input)) return "a file that is not a JSON object was read as settings";
        // Read before Save, because Save writes over the same file.
        if (!SettingsStore.TryReadFile(FilePath, out var before, out string? error)) return "TryReadFile refuses what Open read: " + error;
        // Nothing it held is lost through a save and a restart.
        SettingsStore.Save();
        if (!SettingsStore.TryReadFile(FilePath, out var after, out error)) return "the saved file cannot be read back: " + error;
        // Equal counts plus finding every old key also rules out keys that the save added.
        if (before.Count != after.Count) return $"{before.Count} values before the save, {after.Count} after";
        foreach (var (key, value) in before)
        {
            if (!after.TryGetValue(key, out var back)) return $"\"{key}\" was lost by the save";
            if (!value.Equals(back)) return $"\"{key}\" was {value}, saved as {back}";
        }
        return null;
    }

    /// <summary>Faults the fuzzing found, kept as cases.</summary>
    [Theory]
    // The reader's message quoted the broken bytes, newlines and all.
    [InlineData("tn\n\u0001\"~x")]
    [InlineData("{\"ints\":{\"a\\nb\":1,\"a\\nb\":2}}")]
    [InlineData("{\"strings\":{\"k\":\"\\ud800\"}}")]
    public void A_refused_file_is_reported_in_one_printable_line(string content)
    {
        string? problem = Check(Encoding.UTF8.GetBytes(content), new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc), out string outcome);
        Assert.Null(problem);
        // Check also returns null for a file that was read without trouble, so the outcome must be
        // tested to prove the refusal.
        Assert.Equal("set aside", outcome);
    }

    /// <summary>
    /// Rejects control characters, line breaks among them, and U+FFFD, which UTF-8 decoding puts in
    /// place of invalid bytes.
    /// </summary>
    internal static bool IsPrintable(string line)
    {
        foreach (char c in line)
            if (char.IsControl(c) || c == '\uFFFD') return false;
        return true;
    }

    private static bool IsJsonObject(byte[] input)
    {
        try
        {
            // Skips a UTF-8 byte order mark of three bytes, which GetString would keep as a
            // character and Parse would refuse.
            int skip = input.Length >= 3 && input[0] == 0xEF && input[1] == 0xBB && input[2] == 0xBF ? 3 : 0;
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(input, skip, input.Length - skip));
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
