using System.Runtime.InteropServices;

namespace Quorel.Desktop.Audio;

/// <summary>
/// Sends what native libraries write to the process's standard error to /dev/null while it is held: the sound
/// libraries report a missing device in a screenful of their own lines, and the game says it in one. Linux only;
/// elsewhere, or when the descriptors cannot be juggled, it does nothing.
/// </summary>
internal sealed class NativeOutputSilencer : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int m_saved = -1;

    private NativeOutputSilencer()
    {
        if (!OperatingSystem.IsLinux()) return;
        Console.Error.Flush();
        int sink = open("/dev/null", WriteOnly);
        if (sink < 0) return;
        m_saved = dup(StandardError);
        if (m_saved >= 0 && dup2(sink, StandardError) < 0)
        {
            close(m_saved);
            m_saved = -1;
        }
        close(sink);
    }

    public static NativeOutputSilencer Begin() => new();

    public void Dispose()
    {
        if (m_saved < 0) return;
        dup2(m_saved, StandardError);
        close(m_saved);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
