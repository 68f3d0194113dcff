using System.Globalization;

namespace Rollmere.Engine;

/// <summary>
/// An exclusive hold on a data folder for the life of one running copy of the game, so two copies never
/// write the same saves and log. The operating system drops the hold when the process ends, however it ends.
/// <para>The hold is on the folder itself (opened read-only and locked), so deleting or replacing the lock file
/// while a game runs lets no second copy in. The lock file only names the holder for the next copy's message;
/// it is replaced whole (a fresh temporary file renamed over it), never written in place, so a hard link planted
/// there is never written through. Anything at its path but a regular file (a FIFO, a folder, a link) is refused.</para>
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "rollmere.lock";

    private readonly IDisposable _hold;

    private FolderLock(IDisposable hold) => _hold = hold;

    /// <summary>
    /// Takes the folder's lock. False when another process holds it; <paramref name="holder"/> then names it
    /// when it can ("process 1234"). Other failures, a lock path that is not a regular file among them, throw
    /// <see cref="IOException"/> with a one-line message.
    /// </summary>
    public static bool TryTake(string folder, out FolderLock? taken, out string? holder)
    {
        string path = Path.Combine(folder, FileName);
        taken = null;
        holder = null;
        try
        {
            CheckLockPath(path);
            IDisposable hold;
            if (NativeFile.Supported)
            {
                var handle = NativeFile.Open(folder, NativeFile.O_RDONLY);
                if (!NativeFile.TryLock(handle))
                {
                    handle.Dispose();
                    holder = ReadHolder(path);
                    return false;
                }
                hold = handle;
            }
            else
            {
                // No folder locks here: an open file shared for reading only is the hold.
                try
                {
                    hold = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
                }
                catch (IOException) when (File.Exists(path))
                {
                    holder = ReadHolder(path);
                    return false;
                }
            }
            taken = new FolderLock(hold);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{path}: {e.Message}", e);
        }
        if (NativeFile.Supported) WriteHolder(path);
        return true;
    }

    /// <summary>Refuses anything at the lock's path but a regular file (or nothing).</summary>
    private static void CheckLockPath(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new IOException($"{path} is a link, not the game's lock file; remove it");
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not the game's lock file; remove it");
        if (!info.Exists || !NativeFile.Supported) return;
        // A FIFO, socket or device cannot seek (a socket cannot even be opened): none is a lock file.
        bool regular;
        try
        {
            using var handle = NativeFile.Open(path, NativeFile.O_RDONLY | NativeFile.O_NONBLOCK | NativeFile.O_NOFOLLOW);
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            regular = fs.CanSeek;
        }
        catch (IOException)
        {
            regular = false;
        }
        if (!regular) throw new IOException($"{path} is not a regular file (a pipe, socket or device), not the game's lock file; remove it");
    }

    // Only for the message the next copy shows; the lock itself is the OS's.
    private static void WriteHolder(string path)
    {
        try
        {
            AtomicFile.DeleteStaleTemporaries(path);
            AtomicFile.WriteAllText(path, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (IOException)
        {
            // The hold stands without the note: a second copy is refused all the same, only without a process id.
        }
    }

    private static string? ReadHolder(string path)
    {
        try
        {
            var text = AtomicFile.ReadAllText(path, maxBytes: 64).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $"process {pid}" : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _hold.Dispose();
}
