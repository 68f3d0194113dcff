/*
 * Tells which machine the game runs on and which install it is, and holds screen figures that
 * other code may set. Model and id are worked out on first read, then cached in static fields. At
 * that read, a file behind SettingsStore means the id is loaded from or written to the data
 * folder; otherwise it lives in memory only.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Rollmere.Engine;

/// <summary>The device: model, a per-install unique id, and the screen (set by the host).</summary>
public static class DeviceInfo
{
    public const string IdFileName = "device-id";

    private static string? _uniqueIdentifier;
    private static string? _model;

    public static string model => _model ??= ReadModel();

    /// <summary>32 hex digits from a cryptographic source, made once per install and kept in the data folder.</summary>
    public static string uniqueIdentifier => _uniqueIdentifier ??= LoadOrCreateId(SettingsStore.FilePath is null ? null : AppPaths.dataDir);

    public static int screenWidth { get; set; } = 640;

    public static int screenHeight { get; set; } = 960;

    public static float dpi { get; set; } = 96f;

    internal static string LoadOrCreateId(string? folder)
    {
        if (folder is null) return NewId();
        string path = Path.Combine(folder, IdFileName);
        // Stays null when the file is merely missing, so a first run that stores its id logs
        // nothing.
        string? why = null;
        try
        {
            var text = AtomicFile.ReadAllText(path, maxBytes: 4096).Trim();
            // Either letter case passes; an empty or 31-digit text falls through and is replaced.
            if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            why = "is not valid";
        }
        catch (FileNotFoundException)
        {
        }
        catch (IOException e)
        {
            why = $"could not be read ({e.Message})";
        }
        string id = NewId();
        try
        {
            AtomicFile.WriteAllText(path, id);
            if (why is not null) Log.Warning($"The device id in {path} {why}; a new one was made.");
        }
        catch (IOException e)
        {
            // The game goes on with an id for this run only.
            Log.Warning($"The device id {(why is null ? "" : why + " and ")}could not be kept in {path} ({e.Message}); this run uses a new one.");
        }
        return id;
    }

    /// <summary>
    /// 16 bytes give 32 hex digits, the length LoadOrCreateId demands of a stored id, so the two
    /// must change together.
    /// </summary>
    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static string ReadModel()
    {
        foreach (var p in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(p))
                {
                    // Device-tree strings end in a NUL, which would otherwise stay in the name.
                    var s = File.ReadAllText(p).Trim('\0', ' ', '\n');
                    if (s.Length > 0) return s;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return RuntimeInformation.OSDescription;
    }

    internal static void Reset()
    {
        // Makes the next read consult the store and folder again; the cached model is kept.
        _uniqueIdentifier = null;
        screenWidth = 640;
        screenHeight = 960;
        dpi = 96f;
    }
}
