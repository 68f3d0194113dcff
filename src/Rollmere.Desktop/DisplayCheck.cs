using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>raylib crashes inside InitWindow without an X display, where .NET cannot catch it; ask X first.</summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    /// <summary>The X screen's size in pixels, or (0, 0) when it cannot be had (then nothing is clamped before the window opens).</summary>
    public static (int width, int height) ScreenSize()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return (0, 0);
            int s = XDefaultScreen(d);
            var size = (XDisplayWidth(d, s), XDisplayHeight(d, s));
            XCloseDisplay(d);
            return size;
        }
        catch (DllNotFoundException)
        {
            return (0, 0);
        }
    }

    /// <summary>Why no window can be opened (naming the variable looked at), or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        if (CanOpenDisplay()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"DISPLAY is '{display}', which does not answer";
    }

    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
