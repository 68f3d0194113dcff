using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// Where the window goes and how big it is: kept on the screen, the remembered size (or a portrait fitted to the
/// monitor), full screen on F11, the recorded size in a replay, and the screen size the game is told.
/// </summary>
internal static class WindowPlacement
{
    // A window far larger than the screen makes X or the GL driver fail; an asked size is kept on the screen, and
    // then held at the smallest window.
    public static (int, int) FitToScreen(int width, int height, bool sizeAsked)
    {
        var (sw, sh) = DisplayCheck.ScreenSize();
        var fitted = Fit(width, height, sw, sh);
        if (sizeAsked && fitted != (width, height))
        {
            string why = sw > 0 && sh > 0 && (width > sw || height > sh) ? $"is larger than the screen ({sw}x{sh})" : $"is smaller than the smallest window ({WindowMemory.MinWidth}x{WindowMemory.MinHeight})";
            Log.Warning($"--size {width}x{height} {why}; the window is {fitted.width}x{fitted.height}");
        }
        return fitted;
    }

    /// <summary>A replay's window takes the recorded size (kept on the screen), so the picture is the one the player saw.</summary>
    public static void FollowRecordedSize(int width, int height)
    {
        var (sw, sh) = DisplayCheck.ScreenSize();
        var fitted = Fit(width, height, sw, sh);
        if (fitted != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(fitted.width, fitted.height);
    }

    private static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight)
        => WindowSize.Fit(width, height, screenWidth, screenHeight, WindowMemory.MinWidth, WindowMemory.MinHeight);

    private static void FitPortrait()
    {
        int m = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        int h = (int)(mh * 0.85f);
        int w = h * 2 / 3;
        if (w > mw * 0.95f)
        {
            w = (int)(mw * 0.95f);
            h = w * 3 / 2;
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>The remembered size (shrunk to a smaller monitor), centred, or the fitted default; then full screen if it was.</summary>
    public static void OpenAsPlanned(in WindowMemory.Plan plan)
    {
        if (plan.fit)
        {
            FitPortrait();
        }
        else if (plan.remember)
        {
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            var (w, h) = WindowMemory.FitToMonitor(plan.width, plan.height, mw, mh);
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        }
        if (plan.fullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// F11: a borderless window over the whole monitor rather than a video-mode change, so the
    /// desktop keeps its resolution and switching away is instant. The choice is saved at once.
    /// </summary>
    public static void ToggleFullScreen(in WindowMemory.Plan plan)
    {
        // The windowed size is noted before it gives way to the monitor's.
        NoteWindow(plan);
        Raylib.ToggleBorderlessWindowed();
        NoteWindow(plan);
        Preferences.Save();
    }

    public static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public static void NoteWindow(in WindowMemory.Plan plan)
    {
        if (Raylib.IsWindowMinimized()) return;
        WindowMemory.Remember(plan, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen());
    }

    /// <summary>Tells the game the window's size and pixel density.</summary>
    public static void UpdateScreenSize()
    {
        Camera.screenWidth = DeviceInfo.screenWidth = Raylib.GetScreenWidth();
        Camera.screenHeight = DeviceInfo.screenHeight = Raylib.GetScreenHeight();
        var scale = Raylib.GetWindowScaleDPI();
        DeviceInfo.dpi = 96f * MathF.Max(1f, scale.X);
    }
}
