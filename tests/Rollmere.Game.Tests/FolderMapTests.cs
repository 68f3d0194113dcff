using System.Text.RegularExpressions;

namespace Rollmere.Game.Tests;

/// <summary>docs/DEVELOPING.md's map of folders and the tree agree: every folder of code named, every named folder there.</summary>
public sealed partial class FolderMapTests
{
    [GeneratedRegex("^- `([^`]+)/` — ")]
    private static partial Regex MapLine();

    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Rollmere.sln above " + AppContext.BaseDirectory);
    }

    private static List<string> Mapped(string repo)
    {
        var lines = File.ReadAllLines(Path.Combine(repo, "docs", "DEVELOPING.md"));
        return lines.Select(l => MapLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
    }

    /// <summary>Folders under <paramref name="top"/> that hold code or data of their own, build output aside.</summary>
    private static IEnumerable<string> CodeFolders(string repo, string top, bool nested)
    {
        var root = Path.Combine(repo, top);
        var all = Directory.EnumerateDirectories(root, "*", nested ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        foreach (var dir in all)
        {
            string rel = Path.GetRelativePath(repo, dir).Replace('\\', '/');
            if (rel.Split('/').Any(p => p is "bin" or "obj" || p.StartsWith('.'))) continue;
            // Data counts in the source rooms only; elsewhere a .json is likely a run's output.
            if (Directory.EnumerateFiles(dir).Any(f => f.EndsWith(".cs", StringComparison.Ordinal) || (nested && f.EndsWith(".json", StringComparison.Ordinal)))) yield return rel;
        }
    }

    [Fact]
    public void Every_folder_of_code_is_on_the_map_and_every_folder_on_it_exists()
    {
        string repo = Repo();
        var mapped = Mapped(repo);
        Assert.NotEmpty(mapped);
        // Source rooms one by one; test, bench and tool projects as a whole (their folders follow the rooms).
        var code = CodeFolders(repo, "src", nested: true)
            .Concat(CodeFolders(repo, "tests", nested: false)).Concat(CodeFolders(repo, "bench", nested: false)).Concat(CodeFolders(repo, "tools", nested: false));
        var faults = code.Where(f => !mapped.Contains(f)).Select(f => f + "/ holds code but is not on the map")
            .Concat(mapped.Where(f => !f.Contains('*') && !Directory.Exists(Path.Combine(repo, f))).Select(f => f + "/ is on the map but not in the tree"))
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
