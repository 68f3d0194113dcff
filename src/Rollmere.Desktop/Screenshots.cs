/*
 * Writes the host's picture and UI dump files and logs the outcome of each. ShotPath picks the
 * name for a timed shot, and Screenshot reads the frame back and exports it. Screenshot has to run
 * after the frame's drawing and before EndDrawing swaps the buffers.
 */
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>The window's screenshots (--screenshot, --screenshot-at) and the UI dump.</summary>
internal sealed partial class Host
{
    private static void WriteUiDump(string path)
    {
        try
        {
            Pellmark.UiDump.Write(path);
            Log.Info($"UI dump written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the UI dump {path}: {e.Message}");
        }
    }

    /// <summary>The file for the <paramref name="k"/>th timed screenshot: the name as given for one, FILE-SECONDS.png for several.</summary>
    internal static string ShotPath(string path, float[] times, int k)
    {
        if (times.Length == 1) return path;
        string stem = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
        // With shot.png and times 1.5 and 3, the files are shot-1.5.png and shot-3.png; the
        // invariant culture keeps the decimal point a dot.
        return stem + "-" + times[k].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path);
    }

    private static void Screenshot(string path)
    {
        // Draws still queued in raylib's batch would be missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) Log.Error($"Could not write the screenshot {path}");
            else Log.Info($"Screenshot written to {path}");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free.
            Raylib.UnloadImage(img);
        }
    }
}
