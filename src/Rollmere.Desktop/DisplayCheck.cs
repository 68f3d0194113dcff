using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// raylib crashes inside InitWindow when its own connection to X fails (SIGSEGV through GL functions that were never
/// loaded), where .NET cannot catch it; so X is asked first, and the window's connection is kept from failing.
/// </summary>
/// <remarks>
/// An X server under load now and then hangs up on a connection made right after another one closed (it handles
/// the old one's hang-up against the new one's descriptor); that is what made window starts die. So the check's
/// connection is made with retries and held open until the window has closed: the window's own connection then
/// never follows a close of ours, nor does the next client's while the game runs, and a failed attempt of ours costs
/// only a retry.
/// </remarks>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    private const int OpenAttempts = 10;
    private const int RetryPauseMs = 50;

    // The connection held from the check until the window has closed (Release).
    private static IntPtr _held;

    /// <summary>The X screen's size in pixels, or (0, 0) when it cannot be had (then nothing is clamped before the window opens).</summary>
    public static (int width, int height) ScreenSize()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var d = _held != IntPtr.Zero ? _held : Open();
            if (d == IntPtr.Zero) return (0, 0);
            int s = XDefaultScreen(d);
            var size = (XDisplayWidth(d, s), XDisplayHeight(d, s));
            if (d != _held) XCloseDisplay(d);
            return size;
        }
        catch (DllNotFoundException)
        {
            return (0, 0);
        }
    }

    /// <summary>
    /// Why no window can be opened (naming the variable looked at), or null when one can; then the connection it
    /// made stays open until <see cref="Release"/>, once the window has closed.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            if (_held == IntPtr.Zero) _held = Open();
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 cannot be loaded";
        }
        return _held != IntPtr.Zero ? null : $"DISPLAY is '{display}', which does not answer";
    }

    /// <summary>Closes the connection held since the check; call once the window has closed.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = Open();
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>A connection to the display in DISPLAY, tried a few times (a hang-up at set-up is not a missing display).</summary>
    private static IntPtr Open()
    {
        for (int attempt = 1; ; attempt++)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero)
            {
                // A round trip: the server has dealt with everything before it, a recent hang-up included.
                XSync(d, 0);
                return d;
            }
            if (attempt == OpenAttempts) return IntPtr.Zero;
            Thread.Sleep(RetryPauseMs);
        }
    }
}
