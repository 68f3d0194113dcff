/*
 * Copies the shipped data into a temporary folder, replaces tuning.json with something that cannot
 * be read as a file, and checks that the load fails with one line naming it. The other files stay
 * good, so the message can only come from the swapped entry or the missing folder.
 */
using System.Diagnostics;

namespace Rollmere.Game.Tests.Data;

/// <summary>A data file that is no readable file (a folder, a pipe, a link loop) stops the load at once with its one line.</summary>
public sealed class GameDataFileKindTests : FreshApp
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-data-kinds-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // Recursive, because the folder holds the whole copied data tree as well as the odd entry.
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("folder", "tuning.json: expected a readable file")]
    [InlineData("fifo", "tuning.json: expected a readable file")]
    [InlineData("link-loop", "tuning.json: expected a readable file")]
    [InlineData("missing-folder", "tuning.json: expected the file, but its folder is missing")]
    public async Task It_is_refused_with_the_file_named(string kind, string expected)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "data");
        string data = Path.Combine(_dir, "data");
        foreach (var f in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(data, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string tuning = Path.Combine(data, "tuning.json");
        File.Delete(tuning);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(tuning); break;
            case "fifo":
                // Makes a named pipe with the system's mkfifo tool, so this case needs a Unix-like
                // platform.
                using (var p = Process.Start("mkfifo", new[] { tuning })) p.WaitForExit();
                break;
            // The link points at itself, so following it never reaches a file.
            case "link-loop": File.CreateSymbolicLink(tuning, tuning); break;
            case "missing-folder": data = Path.Combine(_dir, "nowhere"); break;
        }

        var load = Task.Run(() => GameData.LoadFrom(data));
        // Opening a pipe that nobody writes to can block forever, so the load runs on another
        // thread and gets 20 seconds.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "the load did not come back");
        var e = await Assert.ThrowsAsync<GameDataException>(() => load);
        Assert.StartsWith(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
