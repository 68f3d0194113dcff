using System.Globalization;

namespace Rollmere.Engine;

/// <summary>
/// An exclusive hold on a data folder for the life of one running copy of the game, so two copies never
/// write the same saves and log. The operating system drops the hold when the process ends, however it ends.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "rollmere.lock";

    private readonly FileStream _stream;

    private FolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. False when another process holds it; <paramref name="holder"/> then names it
    /// when it can ("process 1234"). Other failures throw <see cref="IOException"/>.
    /// </summary>
    public static bool TryTake(string folder, out FolderLock? taken, out string? holder)
    {
        string path = Path.Combine(folder, FileName);
        taken = null;
        holder = null;
        FileStream stream;
        try
        {
            if (NativeFile.Supported)
            {
                var handle = NativeFile.Open(path, NativeFile.O_RDWR | NativeFile.O_CREAT | NativeFile.O_NOFOLLOW | NativeFile.O_NONBLOCK);
                if (!NativeFile.TryLock(handle))
                {
                    handle.Dispose();
                    holder = ReadHolder(path);
                    return false;
                }
                stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
            }
            else
            {
                try
                {
                    stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
                }
                catch (IOException) when (File.Exists(path))
                {
                    holder = ReadHolder(path);
                    return false;
                }
            }
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{path}: {e.Message}", e);
        }
        try
        {
            // Only for the message the next copy shows; the lock itself is the OS's.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException)
        {
        }
        taken = new FolderLock(stream);
        return true;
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

    public void Dispose() => _stream.Dispose();
}
