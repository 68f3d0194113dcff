/*
 * Compares the field tables in the source tree's README with what DataCatalog declares. Documented
 * parses the tables into rows keyed by file and place, and the main test checks them against the
 * catalogue in both directions, gathering all faults before it fails. Expected renders the
 * catalogue in the same table format, and the failure message includes it ready to paste. A second
 * test checks that the loader's files appear in the catalogue and exist in the build output.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Rollmere.Game.Tests.Data;

/// <summary>data/README.md's field reference and the readers agree: every accepted field documented with its declared meaning, nothing documented that is refused.</summary>
public sealed partial class DataReadmeTests
{
    /// <summary>
    /// Group 1 is the text between two backticks, without the backticks.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();

    private static string ReadmePath()
    {
        // Climbs from the test's output folder to the one holding the solution, so the README read
        // is the source copy that a maintainer edits.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollmere.sln"))) return Path.Combine(dir.FullName, "src", "Rollmere.Game", "data", "README.md");
        throw new InvalidOperationException("no Rollmere.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The reference section's tables by heading ("file place"), each row's field and meaning.</summary>
    private static Dictionary<string, List<(string name, string meaning, string takes)>> Documented()
    {
        var places = new Dictionary<string, List<(string, string, string)>>(StringComparer.Ordinal);
        List<(string, string, string)>? current = null;
        bool inReference = false;
        foreach (var line in File.ReadAllLines(ReadmePath()))
        {
            // Any second-level heading switches the section on or off, so tables elsewhere in the
            // README are ignored. A "### " heading does not match here, because its third
            // character is not a space.
            if (line.StartsWith("## ", StringComparison.Ordinal)) inReference = line == "## Field reference";
            if (!inReference) continue;
            if (line.StartsWith("### ", StringComparison.Ordinal))
            {
                // A heading names the file and optionally a place inside it, each in backticks.
                // One with no quoted name fails on names[0], and a repeated file and place makes
                // Add throw.
                var names = Quoted().Matches(line).Select(m => m.Groups[1].Value).ToList();
                current = new List<(string, string, string)>();
                places.Add(Key(names[0], names.Count > 1 ? names[1] : ""), current);
            }
            else if (current is not null && line.StartsWith("| `", StringComparison.Ordinal))
            {
                // Splitting "| `hp` | meaning | takes |" leaves an empty cell 0, the name in cell
                // 1, the meaning in 2 and the takes in 3. A pipe inside a meaning would therefore
                // shift the cells. The column header and the dashes never get here, as they lack
                // the backtick.
                var cells = line.Split('|');
                current.Add((Quoted().Match(cells[1]).Groups[1].Value, cells[2].Trim(), cells[3].Trim()));
            }
        }
        return places;
    }

    /// <summary>
    /// Both the parsed headings and the declarations go through this, so their keys match exactly;
    /// an empty place leaves the file name alone.
    /// </summary>
    private static string Key(string file, string place) => place.Length == 0 ? file : file + " " + place;

    /// <summary>The reference as the declarations give it, to copy into the README when a field is added.</summary>
    private static string Expected()
    {
        // The layout must stay readable by Documented, or pasted output would not satisfy the
        // test.
        var text = new StringBuilder();
        foreach (var p in DataCatalog.All())
        {
            text.Append("\n### `").Append(p.file).Append('`');
            if (p.place.Length > 0) text.Append(" `").Append(p.place).Append('`');
            text.Append("\n\n| field | meaning | takes |\n|---|---|---|\n");
            foreach (var (name, meaning, takes) in p.fields) text.Append("| `").Append(name).Append("` | ").Append(meaning).Append(" | ").Append(takes).Append(" |\n");
        }
        return text.ToString();
    }

    [Fact]
    public void Every_field_a_reader_accepts_is_documented_and_every_documented_field_is_accepted()
    {
        var documented = Documented();
        var declared = DataCatalog.All();
        Assert.True(documented.Count > 0, "data/README.md has no \"## Field reference\" section");
        var faults = new List<string>();
        foreach (var p in declared)
        {
            string key = Key(p.file, p.place);
            if (!documented.TryGetValue(key, out var rows))
            {
                faults.Add($"{key}: no table");
                // With no table there are no rows to compare, and going on would only repeat the
                // fault for each field.
                continue;
            }
            // A field declared with an empty meaning only has to be present; otherwise both
            // meaning and takes must equal the README's text exactly.
            foreach (var (name, meaning, takes) in p.fields)
            {
                int i = rows.FindIndex(r => r.name == name);
                if (i < 0) faults.Add($"{key}: {name} is accepted but not documented");
                else if (meaning.Length > 0 && (rows[i].meaning != meaning || rows[i].takes != takes))
                    faults.Add($"{key}: {name} is documented as \"{rows[i].meaning} | {rows[i].takes}\", declared as \"{meaning} | {takes}\"");
            }
            // The reverse direction catches rows left behind after a field was removed or renamed.
            foreach (var (name, _, _) in rows)
                if (!p.fields.Any(f => f.name == name)) faults.Add($"{key}: {name} is documented but not accepted");
        }
        // The loop above visits declared places only, so tables for objects that are no longer
        // declared need this separate pass.
        foreach (var key in documented.Keys)
            if (!declared.Any(p => Key(p.file, p.place) == key)) faults.Add($"{key}: documented, but no reader reads such an object");
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\nThe declarations give:\n" + Expected());
    }

    [Fact]
    public void Every_file_the_loader_reads_has_its_fields_in_the_reference()
    {
        // The shipped files are the loader's whole list; a new file without a place here would go undocumented.
        string data = Path.Combine(AppContext.BaseDirectory, "data");
        // This list is kept by hand, so a file newly read by the loader has to be added here as
        // well.
        var read = new[] { GameDataLoader.TuningFile, GameDataLoader.MachineFile, GameDataLoader.WeaponsFile, GameDataLoader.ZombiesFile, GameDataLoader.SkiesFile, EffectsReader.File, "levels/" + GameDataLoader.IndexFile, "levels/*.json" };
        var catalogued = DataCatalog.All().Select(p => p.file).ToHashSet();
        foreach (var file in read) Assert.Contains(file, catalogued);
        // The levels pattern is a catalogue name and not a real path, so it is left out of the
        // check on disk.
        Assert.All(read.Where(f => !f.Contains('*')), f => Assert.True(File.Exists(Path.Combine(data, f)), f));
    }
}
