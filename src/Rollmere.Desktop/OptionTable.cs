using System.Text;

namespace Rollmere.Desktop;

/// <summary>Whether an option takes a value: never, always, or when the next argument is not an option.</summary>
internal enum OptionValue
{
    None,
    Required,
    Optional,
}

/// <summary>Where --help lists an option: with the ways to play, or with the tools for testing the game.</summary>
internal enum OptionGroup
{
    Playing,
    Testing,
}

/// <summary>
/// One command-line option, declared once: the parser, the usage text and the recording rules all read it.
/// <paramref name="read"/> gets the value (null when none was given) and returns the options or the one-line error.
/// </summary>
internal sealed record OptionEntry<T>(string name, OptionValue value, string? valueName, string help, OptionGroup group, Func<T, string?, (T?, string?)> read)
    where T : class
{
    /// <summary>A second spelling (as -h).</summary>
    public string? alias { get; init; }

    /// <summary>It changes only how the session is shown or where its files go, so a recording leaves it out.</summary>
    public bool hostOnly { get; init; }

    /// <summary>It may go with --replay.</summary>
    public bool withReplay { get; init; }
}

/// <summary>Parsing, usage text and suggestions from a table of <see cref="OptionEntry{T}"/>.</summary>
internal static class OptionTable
{
    private const int HelpColumn = 22;
    private const int Width = 100;

    public static string[] Names<T>(OptionEntry<T>[] table, Func<OptionEntry<T>, bool> which) where T : class
        => table.Where(which).Select(o => o.name).ToArray();

    public static (T? options, string? error) Parse<T>(OptionEntry<T>[] table, T start, IReadOnlyList<string> args) where T : class
    {
        var o = start;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            var option = Array.Find(table, s => s.name == a || s.alias == a);
            if (option is null) return (null, Unknown(table, a));
            // A value never starts with "--": "--data-dir --headless" is a missing folder, not one named so.
            string? value = null;
            if (option.value != OptionValue.None && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            var (next, error) = option.read(o, value);
            if (next is null) return (null, error);
            o = next;
        }
        return (o, null);
    }

    /// <summary>"unknown option '--levle'; did you mean '--level'?" when one name is close enough to be the one meant.</summary>
    public static string Unknown<T>(OptionEntry<T>[] table, string given) where T : class
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var s in table)
        {
            int d = Distance(given, s.name);
            if (d < bestDistance)
            {
                best = s.name;
                bestDistance = d;
            }
        }
        // A slip of a key or two, never a guess at a different word.
        int allowed = Math.Max(1, Math.Min(3, (given.TrimStart('-').Length - 1) / 3));
        return best is not null && bestDistance <= allowed
            ? $"unknown option '{given}'; did you mean '{best}'?"
            : $"unknown option '{given}'";
    }

    /// <summary>Edits from one text to the other: insertions, deletions, changes and swaps of neighbours.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>The usage text: the options for playing, then those for testing. "{replay}" in a help text lists what may go with --replay.</summary>
    public static string Usage<T>(OptionEntry<T>[] table) where T : class
    {
        var replay = string.Join(", ", table.Where(s => s.withReplay && s.name != "--replay").Select(s => s.name));
        var text = new StringBuilder("Usage: Rollmere [options]\n");
        foreach (var (group, title) in new[] { (OptionGroup.Playing, "Playing:"), (OptionGroup.Testing, "Testing (for developers and scripts):") })
        {
            text.Append('\n').Append(title).Append('\n');
            foreach (var s in table.Where(s => s.group == group))
            {
                string head = "  " + s.name + (s.valueName is null ? "" : " " + s.valueName) + (s.alias is null ? "" : ", " + s.alias);
                var lines = Wrap(s.help.Replace("{replay}", replay, StringComparison.Ordinal));
                text.Append(head.Length < HelpColumn ? head.PadRight(HelpColumn) : head + "\n" + new string(' ', HelpColumn));
                text.Append(lines[0]).Append('\n');
                foreach (var more in lines.Skip(1)) text.Append(' ', HelpColumn).Append(more).Append('\n');
            }
        }
        return text.ToString().TrimEnd('\n');
    }

    // The help texts' own line breaks, and more where a line would run past the width.
    private static List<string> Wrap(string help)
    {
        var lines = new List<string>();
        foreach (var part in help.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in part.Split(' '))
            {
                if (line.Length > 0 && HelpColumn + line.Length + 1 + word.Length > Width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
