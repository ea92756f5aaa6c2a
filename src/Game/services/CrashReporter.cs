using System.Globalization;
using System.Text.Json;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Platforms;

/// <summary>
/// Crash reports of exceptions nobody caught, on any thread (and of faulted tasks nobody observed), written as one
/// JSON file each under the data folder's "crashes" folder. Reports stay on the machine. Thread-safe.
/// </summary>
public static class CrashReports
{
    private static readonly object s_lock = new();
    private static bool s_installed;
    private static string? s_userID;

    /// <summary>Where reports go; the data folder's "crashes" folder unless a host or test sets it.</summary>
    public static string Folder { get; set; } = string.Empty;

    public static string? UserID
    {
        get => Volatile.Read(ref s_userID);
        set => Volatile.Write(ref s_userID, value);
    }

    public static bool Installed => s_installed;

    /// <summary>Turns on the reports of unhandled exceptions; a second call does nothing.</summary>
    public static void Install()
    {
        lock (s_lock)
        {
            if (s_installed) return;
            s_installed = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        }
    }

    public static void Uninstall()
    {
        lock (s_lock)
        {
            if (!s_installed) return;
            s_installed = false;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        }
    }

    /// <summary>Writes one report and returns its id; null when it could not be written (the failure is logged).</summary>
    public static string? Write(Exception exception, bool fatal)
    {
        string id = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        Log.Info("Sending crash report: " + id);
        try
        {
            string folder = Folder.Length > 0 ? Folder : Path.Combine(DataFolder.Path, "crashes");
            Directory.CreateDirectory(folder);
            var report = new
            {
                id,
                time = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                fatal,
                thread = Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture),
                user = UserID,
                version = Application.Version,
                platform = Application.Platform.ToString(),
                exception = exception.GetType().FullName,
                message = Secrets.Scrub(exception.Message),
                stack = Secrets.Scrub(exception.ToString()),
            };
            string path = Path.Combine(folder, "crash-" + id + ".json");
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(report, s_json)));
            Log.Info("Crash report sent: " + id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to send crash report: " + id + " - " + e.Message);
            return null;
        }
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        var exception = args.ExceptionObject as Exception ?? new InvalidOperationException(Convert.ToString(args.ExceptionObject, CultureInfo.InvariantCulture));
        Write(exception, args.IsTerminating);
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs args) => Write(args.Exception, fatal: false);
}

/// <summary>Starts the crash reports and gives them the player's crash-report user id.</summary>
public sealed class CrashReporterHelper : Behaviour
{
    public const string UserIDKey = "CrashReporterUserID";

    /// <summary>With an id: stored and used. Without: the stored one is used, when there is one.</summary>
    public static void SetUserID(string? id = null)
    {
        if (!string.IsNullOrEmpty(id))
        {
            StoredSettings.SetString(UserIDKey, id);
            StoredSettings.Save();
            CrashReports.UserID = id;
            return;
        }
        string stored = StoredSettings.GetString(UserIDKey);
        if (stored.Length > 0) CrashReports.UserID = stored;
    }

    protected override void OnStart()
    {
        Log.Info("CrashReporter initializing...");
        CrashReports.Install();
        AccountSystem.SetCrashReporterUserID = static id => SetUserID(id);
        SetUserID();
        Log.Info("CrashReporter initialized!");
    }

    protected override void OnDestroyed()
    {
        CrashReports.Uninstall();
        AccountSystem.SetCrashReporterUserID = static _ => { };
    }
}
