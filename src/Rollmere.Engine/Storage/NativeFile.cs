using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rollmere.Engine;

/// <summary>
/// The few POSIX calls .NET does not expose: opening without following a link or blocking on a FIFO,
/// and an advisory lock. The flag values differ by OS and, for O_NOFOLLOW, by CPU.
/// </summary>
internal static partial class NativeFile
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static readonly bool Mac = OperatingSystem.IsMacOS();
    private static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    public static int O_RDONLY => 0;
    public static int O_WRONLY => 1;
    public static int O_RDWR => 2;
    public static int O_CREAT => Mac ? 0x200 : 0x40;
    public static int O_EXCL => Mac ? 0x800 : 0x80;
    public static int O_APPEND => Mac ? 0x8 : 0x400;
    public static int O_NONBLOCK => Mac ? 0x4 : 0x800;
    public static int O_NOFOLLOW => Mac ? 0x100 : Arm ? 0x8000 : 0x20000;
    public static int O_CLOEXEC => Mac ? 0x1000000 : 0x80000;

    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int ELOOP_LINUX = 40;
    private const int ELOOP_MAC = 62;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(SafeFileHandle fd, int operation);

    /// <summary>Opens <paramref name="path"/> with raw flags; an IOException names the path and the reason.</summary>
    public static SafeFileHandle Open(string path, int flags, int mode = 0b110_000_000)
    {
        int fd = SysOpen(path, flags | O_CLOEXEC, mode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == (Mac ? ELOOP_MAC : ELOOP_LINUX)) throw new IOException($"{path} is a link, which is not followed");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Takes an exclusive lock on an open file without waiting; false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle handle) => SysFlock(handle, LOCK_EX | LOCK_NB) == 0;
}
