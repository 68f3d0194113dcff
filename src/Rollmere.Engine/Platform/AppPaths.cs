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

    /// <summary>
    /// Always an absolute path. A home folder that does not exist still gives $HOME/.local/share/rollmere (made on
    /// first use), never a folder under the current directory; with no usable home at all, the temporary folder.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            // DoNotVerify: without it a folder that does not exist yet comes back as "", and saves would land in the current directory.
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (Path.IsPathRooted(appData)) return Path.Combine(appData, "Rollmere");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rollmere");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (Path.IsPathRooted(home)) return Path.Combine(home, ".local", "share", "rollmere");
        }
        return Path.Combine(Path.GetTempPath(), "rollmere-" + Environment.UserName);
    }

    internal static void Reset() => _dataDir = null;
}
