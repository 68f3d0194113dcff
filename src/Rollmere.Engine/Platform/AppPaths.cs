namespace Rollmere.Engine;

/// <summary>Where the app keeps its files: $XDG_DATA_HOME/rollmere, else ~/.local/share/rollmere (per-OS equivalents elsewhere).</summary>
public static class AppPaths
{
    private static string? _dataDir;

    public static string dataDir
    {
        get => _dataDir ??= DefaultDataDir();
        set => _dataDir = value;
    }

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Rollmere");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rollmere");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "rollmere");
    }

    internal static void Reset() => _dataDir = null;
}
