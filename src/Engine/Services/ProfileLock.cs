using System.Globalization;
using System.Runtime.InteropServices;

namespace Tabletop.Engine;

/// <summary>
/// One running game per profile folder. Every process reads the whole store at start and writes its own values
/// back, so a second game on the same profile would put the first one's progress back where it started. The lock
/// is an exclusive advisory lock on a small file in the folder, held for the whole run; the system drops it when
/// the process ends in any way (also kill -9), so a crash never leaves the profile locked.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "tabletop-dash.lock";

    const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EWOULDBLOCK = 11;

    const int O_RDWR = 0x2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    const int CreateMode = 0b110_100_100;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int SysFlock(int fd, int operation);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    FileStream? m_file;

    ProfileLock(FileStream file) { m_file = file; }

    /// <summary>What <see cref="Take"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the profile now.</summary>
        Taken,
        /// <summary>Another running process holds it.</summary>
        HeldElsewhere,
        /// <summary>The folder does not allow a lock (read-only, no lock support): nothing is held; the caller
        /// decides whether to play on.</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="folder"/> without waiting. <paramref name="detail"/> is the process
    /// id of the holder when another process holds it (empty when unknown), else why no lock could be had.</summary>
    public static Outcome Take(string folder, out ProfileLock? held, out string detail)
    {
        held = null;
        detail = "";
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // On Linux the file is opened past the runtime, whose own sharing lock would refuse the second opener
            // before it could read who holds the profile (and can be switched off from the environment).
            file = OperatingSystem.IsLinux() ? OpenPlain(path) : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (!OperatingSystem.IsLinux() && File.Exists(path))
        {
            detail = "";
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
        if (OperatingSystem.IsLinux())
        {
            int fd = (int)file.SafeFileHandle.DangerousGetHandle();
            if (SysFlock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EWOULDBLOCK)
                {
                    detail = ReadHolder(file);
                    file.Dispose();
                    return Outcome.HeldElsewhere;
                }
                detail = Marshal.GetPInvokeErrorMessage(errno);
                file.Dispose();
                return Outcome.Unavailable;
            }
        }
        // Who holds it, for the message a second launch prints; the lock itself is what counts.
        try
        {
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
        }
        catch (IOException) { /* a full disk: the lock holds all the same */ }
        held = new ProfileLock(file);
        return Outcome.Taken;
    }

    static FileStream OpenPlain(string path)
    {
        int fd = SysOpen(path, O_RDWR | O_CREAT | O_CLOEXEC, CreateMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, bufferSize: 0);
    }

    static string ReadHolder(FileStream file)
    {
        try
        {
            var buffer = new byte[32];
            file.Position = 0;
            int n = file.Read(buffer);
            var text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid.ToString(CultureInfo.InvariantCulture) : "";
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Lets the profile go; the file stays (removing it would race with the next run taking it).</summary>
    public void Dispose()
    {
        var f = m_file;
        m_file = null;
        if (f is null) return;
        if (OperatingSystem.IsLinux()) SysFlock((int)f.SafeFileHandle.DangerousGetHandle(), LOCK_UN);
        f.Dispose();
    }
}
