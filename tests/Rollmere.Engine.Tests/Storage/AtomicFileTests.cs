/*
 * Exercises AtomicFile on real directory entries: whole-file writes, appends, removal of stale
 * temporaries and size-limited reads. Every test case works in a fresh folder that Dispose
 * removes, so fixed names such as data.json can be reused freely. Link tests plant a symbolic link
 * to victim.txt and then check that the victim's text is unchanged. Reads that could block run on
 * a worker task, and Finishes races them against a delay.
 */
using System.Diagnostics;

namespace Rollmere.Engine.Tests.Storage;

/// <summary>Real files in a temporary folder: links planted where the game writes, and paths that are not files.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Runs the mkfifo command, so it must be on the PATH. Asserting the exit code makes a failed
    /// set-up show here, not later as a puzzling read result.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("data.json.tmp")]
    [InlineData("data.json.tmp-00000000")]
    public void A_link_planted_at_a_temporary_name_is_never_written_through(string planted)
    {
        string victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        // The link is in place before the write, so opening this name for plain writing would
        // follow it and overwrite the victim.
        File.CreateSymbolicLink(At(planted), victim);

        AtomicFile.WriteAllText(At("data.json"), "new");

        Assert.Equal("new", File.ReadAllText(At("data.json")));
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void A_link_at_the_target_is_replaced_by_the_file_and_its_target_is_untouched()
    {
        string victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(At("data.json"), victim);

        AtomicFile.WriteAllText(At("data.json"), "new");

        // LinkTarget is null for an entry that is not a link. Writing through the link would have
        // kept the link and changed the victim instead.
        Assert.Null(new FileInfo(At("data.json")).LinkTarget);
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void A_folder_at_a_temporary_name_does_not_stop_the_write_and_no_temporary_is_left()
    {
        Directory.CreateDirectory(At("data.json.tmp"));
        AtomicFile.WriteAllText(At("data.json"), "one");
        AtomicFile.WriteAllText(At("data.json"), "two");
        Assert.Equal("two", File.ReadAllText(At("data.json")));
        // Enumeration order is not guaranteed, hence Order(). The exact list proves that the
        // blocking folder survived and that neither write left another temporary behind.
        Assert.Equal(new[] { "data.json", "data.json.tmp" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Stale_temporaries_are_removed_without_following_links_and_folders_stay()
    {
        string victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        File.WriteAllText(At("data.json.tmp-1234abcd"), "half");
        File.CreateSymbolicLink(At("data.json.tmp"), victim);
        Directory.CreateDirectory(At("data.json.tmp-dir"));

        AtomicFile.DeleteStaleTemporaries(At("data.json"));

        // The half-written file and the link itself are gone while victim.txt remains. The folder
        // stays although its name also starts with data.json.tmp.
        Assert.Equal(new[] { "data.json.tmp-dir", "victim.txt" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void An_append_refuses_a_link_and_leaves_its_target_alone()
    {
        string victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(At("events.jsonl"), victim);

        // Dispose matters if no exception comes: it closes the stream, so a failing test does not
        // hold the file open.
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.OpenAppend(At("events.jsonl")).Dispose());
        Assert.Contains("link", e.Message);
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void An_append_adds_at_the_end_of_a_regular_file()
    {
        File.WriteAllText(At("events.jsonl"), "a\n");
        using (var s = AtomicFile.OpenAppend(At("events.jsonl"))) s.Write("b\n"u8);
        // Opening a second time checks that an append starts at the current end, not at offset
        // zero.
        using (var s = AtomicFile.OpenAppend(At("events.jsonl"))) s.Write("c\n"u8);
        Assert.Equal("a\nb\nc\n", File.ReadAllText(At("events.jsonl")));
    }

    /// <summary>
    /// The first value selects what is set up, or is itself the path to read; the second is a
    /// fragment the exception message must contain.
    /// </summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "not a regular file" },
        { "/dev/zero", "not a regular file" },
        { "folder", "is a folder" },
        { "big", "too large" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_read_refuses_at_once_what_is_not_a_sane_regular_file(string kind, string reason)
    {
        string path = kind switch
        {
            "fifo" => At("settings.json"),
            "folder" => At("settings.json"),
            "big" => At("settings.json"),
            _ => kind,
        };
        if (kind == "fifo") MakeFifo(path);
        if (kind == "folder") Directory.CreateDirectory(path);
        // 2048 bytes is twice the 1024 allowed by the read below.
        if (kind == "big") File.WriteAllBytes(path, new byte[2048]);

        // A FIFO with no writer would block a plain read forever: the read must come back on its own.
        var read = Task.Run(() => AtomicFile.ReadAllText(path, maxBytes: 1024));
        Assert.True(Finishes(read), $"reading the {kind} did not come back");
        // A faulted task wraps its exception in an AggregateException, so the real one is the
        // inner. A read that succeeded has no exception and fails here.
        var e = Assert.IsAssignableFrom<IOException>(read.Exception?.InnerException);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_read_through_a_link_to_a_fifo_is_refused_too()
    {
        MakeFifo(At("pipe"));
        File.CreateSymbolicLink(At("settings.json"), At("pipe"));
        var read = Task.Run(() => AtomicFile.ReadAllText(At("settings.json")));
        Assert.True(Finishes(read), "reading through the link did not come back");
        Assert.IsAssignableFrom<IOException>(read.Exception?.InnerException);
    }

    /// <summary>
    /// WhenAny does not rethrow, so a read that fails still counts as finished. A blocked one gives
    /// false after 20 seconds.
    /// </summary>
    private static bool Finishes(Task t) => Task.WhenAny(t, Task.Delay(TimeSpan.FromSeconds(20))).Result == t;

    [Fact]
    public void A_missing_file_is_reported_as_missing()
        => Assert.Throws<FileNotFoundException>(() => AtomicFile.ReadAllBytes(At("nothing.json")));
}
