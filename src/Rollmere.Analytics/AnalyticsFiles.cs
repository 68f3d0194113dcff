using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>
/// Where the service clients keep their files: "analytics" in the data folder, once the store has a folder. All of
/// them go through the engine's safe file handling: whole writes through a fresh temporary file, reads of regular
/// files only, appends that never follow a link.
/// </summary>
internal static class AnalyticsFiles
{
    /// <summary>Null while the settings store lives in memory only (tests that never open one write nothing).</summary>
    public static string? Folder => SettingsStore.FilePath is null ? null : Path.Combine(AppPaths.dataDir, "analytics");

    /// <summary>Writes a whole file so a crash leaves the old or the new text; failures are <see cref="IOException"/>s.</summary>
    public static void WriteAtomic(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>Reads a whole regular text file of at most <paramref name="maxBytes"/>; anything else is an <see cref="IOException"/>.</summary>
    public static string ReadSmall(string path, int maxBytes) => AtomicFile.ReadAllText(path, maxBytes);

    /// <summary>
    /// Appends a line to a regular file, creating it when missing; a link at the path is refused, not followed. A last
    /// line cut short is moved aside first (see <see cref="AtomicFile.AppendLine"/>); its file is returned, or null.
    /// </summary>
    public static string? AppendLine(string path, string line) => AtomicFile.AppendLine(path, System.Text.Encoding.UTF8.GetBytes(line));
}
