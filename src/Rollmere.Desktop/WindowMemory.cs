namespace Rollmere.Desktop;

/// <summary>
/// The window's size and full-screen state between launches, kept in the desktop preferences. An
/// explicit --size wins and leaves the remembered window alone, so a scripted run never changes the
/// player's window. Full screen remembers the windowed size to come back to.
/// </summary>
internal static class WindowMemory
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "window.fullScreen";
    public const int MinWidth = 480;
    // 480 high would halve the 640x960 design and push the smallest captions below the text floor.
    public const int MinHeight = 640;

    /// <summary>How to open the window: its size, full screen, whether to fit the default to the monitor, whether to remember it.</summary>
    public readonly record struct Plan(int width, int height, bool fullScreen, bool fit, bool remember);

    public static Plan Choose(HostOptions options)
    {
        // An asked size goes as asked: the window placement fits it to the screen first, then holds it at the minimum.
        if (options.width is int w && options.height is int h) return new Plan(w, h, false, false, false);
        bool full = Preferences.GetBool(FullScreenKey);
        int pw = Preferences.GetInt(WidthKey), ph = Preferences.GetInt(HeightKey);
        // Nothing remembered (or nonsense): the default portrait window, fitted to the monitor.
        if (pw < MinWidth || ph < MinHeight || pw > 16384 || ph > 16384) return new Plan(640, 960, full, true, true);
        return new Plan(pw, ph, full, false, true);
    }

    /// <summary>
    /// A remembered size that no longer fits the monitor (a smaller screen than last time) shrinks
    /// to 95% of it, keeping its shape. A monitor of unknown size changes nothing.
    /// </summary>
    public static (int width, int height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float room = MathF.Min(monitorWidth * 0.95f / width, monitorHeight * 0.95f / height);
        if (room >= 1f) return (width, height);
        return (Math.Max(MinWidth, (int)(width * room)), Math.Max(MinHeight, (int)(height * room)));
    }

    /// <summary>Notes the window as it is now; in full screen only the flag (the windowed size stays).</summary>
    public static void Remember(in Plan plan, int width, int height, bool fullScreen)
    {
        if (!plan.remember) return;
        Preferences.SetBool(FullScreenKey, fullScreen);
        if (fullScreen || width < MinWidth || height < MinHeight) return;
        Preferences.SetInt(WidthKey, width);
        Preferences.SetInt(HeightKey, height);
    }
}
