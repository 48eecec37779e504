using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tabletop.Engine;

/// <summary>
/// Opens a file for appending the way the system means it: every write lands at the end of the file as it is at
/// that moment, so two writers (two processes, or a process and a tool) add their lines one after the other.
/// The runtime's own append mode only seeks to the end once when the file opens and then writes at its own
/// position, so the second writer overwrites the first one's lines.
/// </summary>
public static class AppendFile
{
    // Linux open(2) flags; the same numbers on x64 and arm64.
    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
    const int CreateMode = 0b110_100_100; // rw-r--r--, before the umask

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    /// <summary>A write-only stream that appends to <paramref name="path"/>, created if missing.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> as opening a file does.</summary>
    public static Stream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        int fd = SysOpen(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, CreateMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            // EACCES, EPERM, EROFS: not allowed; anything else is an I/O failure.
            if (errno is 13 or 1 or 30) throw new UnauthorizedAccessException($"Cannot open '{path}' for appending: {reason}");
            throw new IOException($"Cannot open '{path}' for appending: {reason}", errno);
        }
        // Writes go through pwrite at the stream's own position; with O_APPEND Linux puts them at the end regardless.
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }
}
