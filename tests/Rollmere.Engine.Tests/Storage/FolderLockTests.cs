/*
 * Tests FolderLock.TryTake against real files in a temporary folder. xunit builds a new instance
 * for each case and disposes it afterwards, so no case sees another's folder. Cases plant
 * something at the lock's path or take the lock, then check the result, the named holder and the
 * files around it. Both the holder and the second taker live in this one process, so the lock must
 * refuse its own process too.
 */
using System.Diagnostics;

namespace Rollmere.Engine.Tests.Storage;

/// <summary>The data folder's lock over real files: what is planted at the lock's path, and a lock file deleted under a running game.</summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LockPath => Path.Combine(_dir, FolderLock.FileName);

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> Planted => new()
    {
        { "fifo", "is not a regular file" },
        { "folder", "is a folder" },
        { "link", "is a link" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void Anything_but_a_regular_file_at_the_lock_path_is_refused_in_one_line(string planted, string said)
    {
        // Only the link case points here; the closing check that it is unchanged runs for all
        // three.
        string target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "precious");
        switch (planted)
        {
            case "fifo":
                AtomicFileTests.MakeFifo(LockPath);
                break;
            case "folder":
                Directory.CreateDirectory(LockPath);
                break;
            default:
                File.CreateSymbolicLink(LockPath, target);
                break;
        }

        // A planted object throws, whereas a lock that is already held makes TryTake return false.
        var e = Assert.Throws<IOException>(() => FolderLock.TryTake(_dir, out _, out _));

        Assert.Contains(said, e.Message);
        Assert.Contains(LockPath, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal("precious", File.ReadAllText(target));
    }

    [Fact]
    public void A_hard_link_at_the_lock_path_is_replaced_never_written_through()
    {
        string other = Path.Combine(_dir, "other.txt");
        File.WriteAllText(other, "precious");
        // Without -s, ln makes a hard link: both names share one file, so writing the process id
        // in place would also change other.txt.
        Run("ln", other, LockPath);

        Assert.True(FolderLock.TryTake(_dir, out var held, out _));
        using (held)
        {
            Assert.Equal("precious", File.ReadAllText(other));
            Assert.Equal(Environment.ProcessId.ToString(), File.ReadAllText(LockPath).Trim());
        }
    }

    [Fact]
    public void The_lock_file_deleted_under_a_running_game_lets_no_second_copy_in()
    {
        Assert.True(FolderLock.TryTake(_dir, out var first, out _));
        using (first)
        {
            // On Unix this removes only the name while the holder lives on. A lock judged solely
            // by the file at this path would find nothing there and let the second take succeed.
            File.Delete(LockPath);

            Assert.False(FolderLock.TryTake(_dir, out var second, out _));
            Assert.Null(second);
        }
        // Released with its holder: the folder can be taken again.
        Assert.True(FolderLock.TryTake(_dir, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_second_copy_is_told_the_holder()
    {
        Assert.True(FolderLock.TryTake(_dir, out var first, out _));
        using (first)
        {
            Assert.False(FolderLock.TryTake(_dir, out _, out var holder));
            Assert.Equal($"process {Environment.ProcessId}", holder);
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
        }
    }
}
