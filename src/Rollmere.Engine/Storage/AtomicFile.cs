using System.Text;

namespace Rollmere.Engine;

/// <summary>
/// Safe file handling for everything the game keeps in its data folder.
/// <para>Whole-file writes go to a temporary file created fresh next to the target (never an existing
/// file and never through a link), are flushed to disk and renamed over the target, so a crash leaves
/// the old text or the new one and a planted link at the temporary name cannot redirect the write.</para>
/// <para>Reads accept only regular files of sane size: a FIFO, a device or a folder at the path is refused
/// at once instead of blocking or reading forever.</para>
/// <para>Appends open the file without following a link.</para>
/// Every failure is an <see cref="IOException"/> whose message names the path and the reason.
/// </summary>
public static class AtomicFile
{
    /// <summary>The largest file <see cref="ReadAllBytes"/> accepts unless told otherwise.</summary>
    public const long DefaultMaxReadBytes = 16L << 20;

    /// <summary>Replaces the content of <paramref name="path"/> with <paramref name="text"/> (UTF-8).</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Replaces the content of <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes, 0, bytes.Length));

    /// <summary>Replaces the content of <paramref name="path"/> with what <paramref name="write"/> puts in the stream.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, null);

    internal static void Write(string path, Action<Stream> write, Action? beforeRename)
    {
        string full = Path.GetFullPath(path);
        string tmp = full + TempMarker + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        bool renamed = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var fs = CreateFresh(tmp))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            // rename() replaces a link at the target itself; it never writes through it.
            File.Move(tmp, full, overwrite: true);
            renamed = true;
        }
        // A file-size limit (EFBIG) surfaces as ArgumentOutOfRangeException; to the caller it is a write that failed.
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            throw new IOException($"{full} could not be written: {e.Message}", e);
        }
        finally
        {
            if (!renamed) TryDelete(tmp);
        }
    }

    private const string TempMarker = ".tmp-";

    // CreateNew is O_CREAT|O_EXCL: it fails on any existing entry, a link included, so nothing planted is followed.
    private static FileStream CreateFresh(string tmp)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(tmp, options);
    }

    /// <summary>
    /// Removes temporary files a killed process left next to <paramref name="path"/> (links are removed, never followed;
    /// folders are left alone). Call it only while holding the data folder's lock, so no live writer loses its file.
    /// </summary>
    public static void DeleteStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        var dir = new DirectoryInfo(Path.GetDirectoryName(full)!);
        if (!dir.Exists) return;
        try
        {
            foreach (var entry in dir.EnumerateFileSystemInfos(Path.GetFileName(full) + ".tmp*"))
            {
                bool link = entry.LinkTarget is not null;
                if (!link && entry is DirectoryInfo) continue;
                TryDelete(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers cost only space; the next start tries again.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Reads a whole regular file as UTF-8 text. See <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxReadBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        // A byte-order mark some editors add is not part of the text.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Reads a whole regular file. A missing file throws <see cref="FileNotFoundException"/>; a folder, FIFO, socket
    /// or device, a file larger than <paramref name="maxBytes"/> or one that cannot be opened throws <see cref="IOException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxReadBytes)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"{full} is a folder, not a file");
        try
        {
            using var fs = OpenForReading(full);
            if (!fs.CanSeek) throw new IOException($"{full} is not a regular file (a pipe, socket or device)");
            long length = fs.Length;
            if (length > maxBytes) throw new IOException($"{full} is too large ({length} bytes; at most {maxBytes} expected)");
            var buffer = new byte[length + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            // A device reports no length but never ends: more bytes than the length means it is no regular file.
            if (total > length) throw new IOException($"{full} is not a regular file (a device)");
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{full} could not be read: {e.Message}", e);
        }
    }

    private static FileStream OpenForReading(string full)
    {
        if (!NativeFile.Supported) return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!File.Exists(full) && new FileInfo(full).LinkTarget is null) throw new FileNotFoundException($"{full} does not exist", full);
        // O_NONBLOCK: opening a FIFO with no writer would otherwise wait forever.
        var handle = NativeFile.Open(full, NativeFile.O_RDONLY | NativeFile.O_NONBLOCK);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing. A link at the path is refused, not
    /// followed, and so is anything but a regular file.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenAppend(path, readable: false);

    private static FileStream OpenAppend(string path, bool readable)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            if (!NativeFile.Supported)
            {
                if (new FileInfo(full).LinkTarget is not null) throw new IOException($"{full} is a link, which is not followed");
                return readable
                    ? new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read)
                    : new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            var handle = NativeFile.Open(full, (readable ? NativeFile.O_RDWR : NativeFile.O_WRONLY) | NativeFile.O_APPEND | NativeFile.O_CREAT | NativeFile.O_NOFOLLOW | NativeFile.O_NONBLOCK);
            FileStream fs;
            try
            {
                fs = new FileStream(handle, readable ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: 0);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
            if (!fs.CanSeek)
            {
                fs.Dispose();
                throw new IOException($"{full} is not a regular file (a pipe, socket or device)");
            }
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{full} could not be opened: {e.Message}", e);
        }
    }

    /// <summary>The longest cut line <see cref="AppendLine"/> moves aside; a longer tail is no line of ours.</summary>
    public const int MaxCutLine = 1 << 20;

    /// <summary>
    /// Appends <paramref name="line"/> (ending in a newline) to a file of lines, as <see cref="OpenAppend(string)"/> opens it.
    /// When the file's last line was cut short (a full disk, a kill in mid-write), that piece is moved to a file of its
    /// own beside it and the file ends after its last whole line, so the new line starts fresh instead of merging
    /// into an unreadable one. Returns the piece's file, or null when nothing was cut.
    /// </summary>
    public static string? AppendLine(string path, byte[] line)
    {
        string? aside = null;
        using var fs = OpenAppend(path, readable: true);
        long length = fs.Length;
        if (length > 0)
        {
            fs.Position = length - 1;
            if (fs.ReadByte() != '\n')
            {
                long start = LastLineStart(fs, length);
                var piece = new byte[length - start];
                fs.Position = start;
                fs.ReadExactly(piece);
                aside = SetPieceAside(Path.GetFullPath(path), piece);
                // Without room for the piece it stays, on a line of its own: still not merged.
                if (aside is not null) fs.SetLength(start);
                else
                {
                    fs.Seek(0, SeekOrigin.End);
                    fs.Write("\n"u8);
                }
            }
        }
        fs.Seek(0, SeekOrigin.End);
        fs.Write(line, 0, line.Length);
        return aside;
    }

    // Where the last line begins: just after the last newline within reach, or the start of the file.
    private static long LastLineStart(FileStream fs, long length)
    {
        var buffer = new byte[4096];
        long end = length;
        long floor = Math.Max(0, length - MaxCutLine);
        while (end > floor)
        {
            int n = (int)Math.Min(buffer.Length, end - floor);
            fs.Position = end - n;
            fs.ReadExactly(buffer, 0, n);
            int i = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (i >= 0) return end - n + i + 1;
            end -= n;
        }
        return floor;
    }

    private static string? SetPieceAside(string full, byte[] piece)
    {
        string stem = full + ".cut-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int k = 1; k < 100; k++)
        {
            string aside = k == 1 ? stem : stem + "-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                WriteAllBytes(aside, piece);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }
}
