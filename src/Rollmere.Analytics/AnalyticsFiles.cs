using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>Where the service clients keep their files: "analytics" in the data folder, once the store has a folder.</summary>
internal static class AnalyticsFiles
{
    /// <summary>Null while the settings store lives in memory only (tests that never open one write nothing).</summary>
    public static string? Folder => SettingsStore.FilePath is null ? null : Path.Combine(AppPaths.dataDir, "analytics");

    /// <summary>Writes a whole file through a temporary one and a rename, so a crash leaves the old or the new text.</summary>
    public static void WriteAtomic(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a whole text file of at most <paramref name="maxBytes"/>; a bigger one is refused with an <see cref="IOException"/>.</summary>
    public static string ReadSmall(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = fs.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new IOException($"it is larger than {maxBytes / 1024} KB");
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
