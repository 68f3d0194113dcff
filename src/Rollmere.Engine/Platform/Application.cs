using System.Diagnostics;
using System.Reflection;

namespace Rollmere.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>The running app: its name and version, the platform, quitting, opening links, and pause/quit notices.</summary>
public static class Application
{
    public const string productName = "Rollmere";
    public const string identifier = "com.pellmark.rollmere";

    public static string version { get; } = ReadVersion();

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isEditor => false;

    /// <summary>The frame rate the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool isFocused { get; private set; } = true;

    public static bool isPaused { get; private set; }

    /// <summary>True while the host's window is minimised (the host then runs no frames).</summary>
    public static bool isMinimised { get; private set; }

    /// <summary>Raised when the window is minimised or restored, whether or not the focus went first.</summary>
    public static event Action<bool>? minimisedChanged;

    /// <summary>The host reports the window minimised or restored, before the pause notice it brings.</summary>
    public static void SetMinimised(bool minimised)
    {
        if (isMinimised == minimised) return;
        isMinimised = minimised;
        minimisedChanged?.Invoke(minimised);
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop when it sees it.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>URLs the app asked to open (tests read it; the host also hands them to the desktop).</summary>
    public static readonly List<string> openedUrls = new();

    /// <summary>Replaced by the host to open URLs with the desktop's browser.</summary>
    public static Action<string>? urlOpener;

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>Opens a web link; anything but http(s) is refused so a stored or authored text cannot start a program.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenURL refused a link that is not http(s): {url}");
            return;
        }
        openedUrls.Add(uri.AbsoluteUri);
        urlOpener?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>Opens a link with the desktop's handler, without a shell.</summary>
    public static void OpenWithDesktop(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
        }
    }

    public static void Quit() => quitRequested = true;

    /// <summary>The back key (Esc): the game returns true when it handled it; otherwise the app quits.</summary>
    public static Func<bool>? backHandler;

    /// <summary>The host reports focus or minimise changes; every behaviour hears OnApplicationPause.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        isFocused = !paused;
        World.ForEachBehaviour(b => b.OnApplicationPause(paused));
        // A paused or unfocused game may be closed or killed without a quit: what it holds reaches the disk now.
        if (paused) SettingsStore.SaveIfDirty();
    }

    /// <summary>The host calls this once as the app ends; every behaviour hears OnApplicationQuit.</summary>
    public static void NotifyQuit()
    {
        World.ForEachBehaviour(static b => b.OnApplicationQuit());
        quitting?.Invoke();
        // Like a phone's preferences, the store reaches the disk when the app ends.
        SettingsStore.Save();
        Preferences.Save();
    }

    /// <summary>Raised after the behaviours heard the quit (services flush here).</summary>
    public static event Action? quitting;

    internal static void Reset()
    {
        isFocused = true;
        isPaused = false;
        isMinimised = false;
        minimisedChanged = null;
        quitRequested = false;
        targetFrameRate = 60;
        openedUrls.Clear();
        urlOpener = null;
        backHandler = null;
        quitting = null;
    }
}
