using System.Text;

namespace Rollmere.Desktop;

/// <summary>
/// The host's side of recordings: what goes into a replay's header, the always-on session recording beside the log,
/// the folder a replay plays in, and the run report lines a session wrote.
/// </summary>
internal static class ReplaySession
{
    /// <summary>The session being played, recorded beside the log (the one before kept as <see cref="PreviousFileName"/>).</summary>
    public const string FileName = "session.replay";

    public const string PreviousFileName = "session.prev.replay";

    /// <summary>The arguments that shape play: the host's own (where files go, how long to run) are left out.</summary>
    public static string[] PlayArgs(IReadOnlyList<string> args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (Array.IndexOf(HostOptions.HostOnlyFlags, a) >= 0) continue;
            if (Array.IndexOf(HostOptions.HostOnlyWithValue, a) >= 0)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            // Relative folders are made absolute, so the replay finds them from anywhere.
            if (a == "--levels" && i + 1 < args.Count)
            {
                kept.Add(a);
                kept.Add(Path.GetFullPath(args[++i]));
                continue;
            }
            kept.Add(a);
        }
        return kept.ToArray();
    }

    /// <summary>A hash of the game's data files (and the level folder played), so a replay can tell it runs other data.</summary>
    public static string DataFingerprint(string? levelsDir)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) h = unchecked((h ^ b) * 1099511628211UL);
        }
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "data"), levelsDir })
        {
            if (root is null || !Directory.Exists(root)) continue;
            try
            {
                var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files)
                {
                    Mix(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, f) + "\0"));
                    // Regular files only: a pipe in the data folder must not hold the game up here.
                    try
                    {
                        Mix(AtomicFile.ReadAllBytes(f, 16 << 20));
                    }
                    catch (IOException)
                    {
                        Mix("?"u8);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Data that cannot be read stops the game elsewhere; the fingerprint just says less.
            }
        }
        return StateHash.Format(h);
    }

    /// <summary>A file's text as it is now, or "" for none (or one that cannot be read, as the store then starts empty).</summary>
    public static string ReadOrEmpty(string? path)
    {
        if (path is null) return "";
        try
        {
            return File.Exists(path) ? AtomicFile.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>How the session starts: taken after the data folder is open and before the first scene is built.</summary>
    public static ReplayHeader Header(HostOptions options, int seed)
    {
        return new ReplayHeader
        {
            game = Application.version,
            data = DataFingerprint(options.levelsDir),
            seed = seed,
            args = PlayArgs(options.args),
            windowed = !options.headless,
            screenWidth = Camera.screenWidth,
            screenHeight = Camera.screenHeight,
            dpi = DeviceInfo.dpi,
            startTicks = Clock.UtcNow.Ticks,
            settings = ReadOrEmpty(SettingsStore.FilePath),
            preferences = ReadOrEmpty(Preferences.FilePath),
            deviceId = DeviceInfo.uniqueIdentifier,
            report = options.report is not null,
        };
    }

    /// <summary>Keeps the last session's recording and makes room for this one's.</summary>
    public static string RotateSessionFile(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new recording replaces it then.
        }
        return path;
    }

    /// <summary>The bytes of the run report file now, so the lines this session adds can be told apart.</summary>
    public static long ReportLength(string? path)
    {
        try
        {
            return path is not null && File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The lines added to the run report file after <paramref name="from"/> bytes.</summary>
    public static string[] ReportLines(string? path, long from)
    {
        if (path is null) return Array.Empty<string>();
        try
        {
            if (!File.Exists(path)) return Array.Empty<string>();
            var bytes = AtomicFile.ReadAllBytes(path, 1L << 30);
            int start = from > bytes.Length ? 0 : (int)from;
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// The folder a replay plays in, holding the recorded store, preferences and device id: a fresh temporary one, or
    /// the empty one given. The player's own saves are never touched. Null with the reason when it cannot be had.
    /// </summary>
    public static string? PrepareFolder(ReplayHeader header, string? given, out string? problem)
    {
        problem = null;
        string dir;
        try
        {
            if (given is not null)
            {
                if (Directory.Exists(given) && Directory.EnumerateFileSystemEntries(given).Any())
                {
                    problem = $"--data-dir {given} is not empty; a replay plays in an empty folder (or a temporary one)";
                    return null;
                }
                Directory.CreateDirectory(given);
                dir = given;
            }
            else dir = Directory.CreateTempSubdirectory("rollmere-replay-").FullName;
            if (header.settings.Length > 0) File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), header.settings);
            if (header.preferences.Length > 0) File.WriteAllText(Path.Combine(dir, Preferences.FileName), header.preferences);
            if (header.deviceId.Length > 0) File.WriteAllText(Path.Combine(dir, DeviceInfo.IdFileName), header.deviceId);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"a folder to play the replay in could not be made ({e.Message})";
            return null;
        }
    }
}
