using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so no console opens behind it; started from a
/// terminal, it writes there instead (--help, --version, the start line).
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>Call before anything touches <see cref="Console"/>: its streams bind on first use.</summary>
    public static void Attach()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
