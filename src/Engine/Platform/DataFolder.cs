using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Quorel.Engine;

/// <summary>
/// The folder that keeps what the client stores between runs: <c>$QUOREL_DATA_DIR</c> when set, else
/// <c>$XDG_DATA_HOME/quorel</c>, else <c>~/.local/share/quorel</c>. Tests point it at a folder of their own.
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "QUOREL_DATA_DIR";

    private static readonly object s_lock = new();
    private static string? s_path;

    /// <summary>
    /// The folder's absolute path; created on first use. Setting it (null returns to the environment's choice)
    /// is for hosts and tests, before anything has stored data.
    /// </summary>
    [AllowNull]
    public static string Path
    {
        get
        {
            lock (s_lock)
            {
                string path = Chosen();
                Directory.CreateDirectory(path);
                return path;
            }
        }
        set
        {
            lock (s_lock)
            {
                s_path = value == null ? null : System.IO.Path.GetFullPath(value);
            }
        }
    }

    /// <summary>The folder in use, not created yet.</summary>
    public static string Chosen()
    {
        lock (s_lock)
        {
            return s_path ??= Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
    }

    /// <summary>
    /// Creates the folder and checks that it takes new files. Null when it does; otherwise the one line that tells
    /// the player what is wrong and what to do.
    /// </summary>
    public static string? CheckWritable()
    {
        string path = Chosen();
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the data folder {path}: {Reason(e, path)}; set {OverrideVariable} to a writable folder";
        }
        string probe = System.IO.Path.Combine(path, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write to the data folder {path}: {Reason(e, null)}; set {OverrideVariable} to a writable folder";
        }
    }

    // The system's own words for what failed ("permission denied", "not a directory", "read-only file system"):
    // the runtime's messages name a missing file even when a file stands where a folder should be.
    private static string Reason(Exception e, string? creating)
    {
        int errno = e.HResult is > 0 and < 4096 ? e.HResult : e.InnerException?.HResult is > 0 and < 4096 ? e.InnerException.HResult : 0;
        if (errno == 0 && creating != null && !OperatingSystem.IsWindows()) errno = NativeCreateError(creating);
        if (errno != 0) return Lower(Marshal.GetPInvokeErrorMessage(errno));
        return e is UnauthorizedAccessException ? "permission denied" : Lower(e.Message);
    }

    // Creates the missing folders one by one natively, for the error number of the step that fails.
    private static int NativeCreateError(string path)
    {
        var missing = new Stack<string>();
        for (string? p = path; !string.IsNullOrEmpty(p) && !System.IO.Path.Exists(p); p = System.IO.Path.GetDirectoryName(p)) missing.Push(p);
        foreach (string p in missing)
        {
            if (mkdir(p, 0x1FF) != 0) return Marshal.GetLastPInvokeError();
        }
        return 0;
    }

    private static string Lower(string text) => text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text[1..].TrimEnd('.');

    [DllImport("libc", SetLastError = true)]
    private static extern int mkdir(string path, uint mode);

    /// <summary>Works the folder out from an environment lookup and the home folder.</summary>
    public static string Resolve(Func<string, string?> environment, string home)
    {
        string? explicitDir = environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return System.IO.Path.GetFullPath(explicitDir);
        }
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "quorel");
        }
        if (string.IsNullOrEmpty(home))
        {
            // No home at all (some service accounts): keep the data beside the binaries rather than in the cwd.
            home = AppContext.BaseDirectory;
        }
        return System.IO.Path.Combine(home, ".local", "share", "quorel");
    }
}
