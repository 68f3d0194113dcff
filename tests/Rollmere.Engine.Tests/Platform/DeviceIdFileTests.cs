/*
 * Puts an obstacle at the device id's path or at its ".tmp" neighbour, then asks for an id and
 * checks four things: it comes within a time limit, it is well formed, it logs at most one line,
 * and it leaves an unrelated file untouched. Each case works in its own temporary folder, which
 * Dispose deletes.
 */
using Rollmere.Engine.Tests.Core;
using Rollmere.Engine.Tests.Storage;

namespace Rollmere.Engine.Tests.Platform;

/// <summary>Whatever sits at the device id's file or its temporary file, the game gets an id at once and goes on.</summary>
public sealed class DeviceIdFileTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-id-file-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string IdPath => Path.Combine(_dir, DeviceInfo.IdFileName);

    // kind, what the one warning says (null: no warning), whether the new id is kept for the next start
    public static TheoryData<string, string?, bool> Cases()
    {
        var rows = new TheoryData<string, string?, bool>
        {
            { "fifo", "could not be read", true },
            { "link-loop", "could not be read", true },
            { "folder-at-temporary", null, true },
            { "link-at-temporary", null, true },
            { "folder-at-file", "could not be kept", false },
        };
        // Root reads every file whatever its mode.
        if (Environment.UserName != "root") rows.Add("no-read-permission", "could not be read", true);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_id_is_had_at_once_with_at_most_one_line(string kind, string? warning, bool kept)
    {
        // Stands in the same folder as the target of the link-at-temporary case. A write that
        // followed the link would change its text, which the last assertion would show.
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        switch (kind)
        {
            case "fifo": AtomicFileTests.MakeFifo(IdPath); break;
            // The link points to itself, so opening it can never reach a file.
            case "link-loop": File.CreateSymbolicLink(IdPath, IdPath); break;
            case "folder-at-temporary": Directory.CreateDirectory(IdPath + ".tmp"); break;
            case "link-at-temporary": File.CreateSymbolicLink(IdPath + ".tmp", victim); break;
            // The inner folder keeps the outer one from being empty, so it cannot be removed as an
            // empty folder could.
            case "folder-at-file": Directory.CreateDirectory(Path.Combine(IdPath, "inside")); break;
            case "no-read-permission":
                // The content is a well-formed id, but without read permission it cannot be used,
                // so a new one has to take its place.
                File.WriteAllText(IdPath, "0123456789abcdef0123456789abcdef");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(IdPath, UnixFileMode.None);
                break;
        }
        using var rec = new Log.Recorder();

        // Opening a fifo that has no writer can block forever. On a task of its own, such a hang
        // fails the test after 20 seconds instead of stopping the run.
        var load = Task.Run(() => DeviceInfo.LoadOrCreateId(_dir));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "the id was not had at once");
        string id = await load;

        Assert.Matches("^[0-9a-f]{32}$", id);
        if (warning is null) Assert.Empty(rec.Entries);
        else Assert.Contains(warning, Assert.Single(rec.Entries).text);
        // A second load returns the same id only if the first was stored. With a folder in the
        // file's place each load makes a new one.
        Assert.Equal(kept, DeviceInfo.LoadOrCreateId(_dir) == id);
        Assert.Equal("precious", File.ReadAllText(victim));
    }
}
