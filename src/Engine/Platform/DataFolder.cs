using System.Diagnostics.CodeAnalysis;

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
                s_path ??= Resolve(Environment.GetEnvironmentVariable,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                Directory.CreateDirectory(s_path);
                return s_path;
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
