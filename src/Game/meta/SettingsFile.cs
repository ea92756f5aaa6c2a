using System.Text;
using System.Text.Json;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// "settings.json" on disk, written through <see cref="AtomicFile"/> so that a crash or power loss at any point
/// leaves either the old or the new record readable; on top of it the old file is kept as "settings.json.bak" until
/// the new one is in place, and a file that cannot be read is moved to "settings.json.corrupt" before anything is
/// written over it. No file-system error escapes; each is logged, a run of failed saves once.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private bool m_setAsideBeforeSave;
    private bool m_failing;

    public SettingsFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Called at each step of a save with its name ("temp-created", "temp-written", "temp-flushed", "set-aside",
    /// "replaced", "done"), for diagnostics and for tests that stop a writer there.
    /// </summary>
    public Action<string>? StepReached { get; set; }

    /// <summary>The step names, in order.</summary>
    public static readonly string[] Steps = ["temp-created", "temp-written", "temp-flushed", "set-aside", "replaced", "done"];

    public string BackupPath => Path + ".bak";

    public string CorruptPath => Path + ".corrupt";

    /// <summary>The main file could not be read and will be moved aside by the next save.</summary>
    public bool SetAsideBeforeSave => m_setAsideBeforeSave;

    private enum ReadStatus
    {
        Missing,
        Loaded,
        Unreadable,
    }

    /// <summary>
    /// The stored record; defaults when there is none. When the main file is missing or unreadable, a temporary file
    /// (newest first) or the backup left by an interrupted save is used instead if it reads.
    /// </summary>
    public Settings Load()
    {
        var status = TryRead(Path, out var settings);
        if (status == ReadStatus.Loaded) return settings!;
        if (status == ReadStatus.Unreadable) m_setAsideBeforeSave = true;

        foreach (var fallback in AtomicFile.LeftoverTemporaryFiles(Path).Append(BackupPath))
        {
            if (TryRead(fallback, out settings) == ReadStatus.Loaded)
            {
                Log.Warning($"Settings taken from {fallback}");
                return settings!;
            }
        }
        if (status == ReadStatus.Unreadable) Log.Warning("Settings fall back to the defaults; the unreadable file is kept as " + CorruptPath);
        return new Settings();
    }

    /// <summary>Raised by the first of a run of failed saves, with the reason, so the player can be told.</summary>
    public event Action<string>? OnSaveFailed;

    /// <summary>
    /// Writes the record; every failure is logged and leaves a readable old or new file behind. True when it is
    /// on the disk.
    /// </summary>
    public bool Save(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        byte[] bytes;
        try
        {
            bytes = Encoding.UTF8.GetBytes(settings.ToJson());
        }
        catch (Exception e)
        {
            Log.Error("Settings could not be serialized; nothing was written");
            Log.Exception(e);
            return false;
        }

        bool saved = false;
        try
        {
            AtomicFile.Write(Path, bytes, keepBackup: true, stepReached: OnWriteStep);
            StepReached?.Invoke("replaced");
            m_failing = false;
            saved = true;
        }
        catch (Exception e)
        {
            ReportFailure(e);
        }
        ResolveBackup();
        StepReached?.Invoke("done");
        return saved;
    }

    // The unreadable file goes aside only once the new record is safely on the disk, just before it takes its place.
    private void OnWriteStep(string step)
    {
        if (step == "replaced") return;
        StepReached?.Invoke(step);
        if (step != "temp-flushed") return;
        if (m_setAsideBeforeSave)
        {
            if (File.Exists(Path)) File.Move(Path, CorruptPath, overwrite: true);
            m_setAsideBeforeSave = false;
        }
        StepReached?.Invoke("set-aside");
    }

    private void ReportFailure(Exception e)
    {
        // A full disk fails every save in a row: the player hears of it once, until a save succeeds again.
        if (m_failing) return;
        m_failing = true;
        if (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the settings failed: {e.Message}; the previous settings are kept.");
        }
        else
        {
            Log.Error("Saving the settings failed");
            Log.Exception(e);
        }
        OnSaveFailed?.Invoke(e.Message);
    }

    private static ReadStatus TryRead(string path, out Settings? settings)
    {
        settings = null;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadStatus.Missing;
        }
        catch (Exception e)
        {
            Log.Warning($"Reading {path} failed: {e.GetType().Name}: {e.Message}");
            return ReadStatus.Unreadable;
        }

        try
        {
            // An empty file is what a write cut short by a power loss leaves; it is not a first run.
            settings = Settings.FromJson(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"Parsing {path} failed: {e.Message}");
            return ReadStatus.Unreadable;
        }
        if (settings == null)
        {
            Log.Warning($"{path} holds no settings record");
            return ReadStatus.Unreadable;
        }
        return ReadStatus.Loaded;
    }

    // The backup goes only once the new file is in place; a save that left the old file only under the backup name
    // (a corrupt file set aside, then a failed rename) has it moved back.
    private void ResolveBackup()
    {
        try
        {
            if (File.Exists(Path))
            {
                if (File.Exists(BackupPath)) File.Delete(BackupPath);
            }
            else if (File.Exists(BackupPath))
            {
                File.Move(BackupPath, Path);
                Log.Warning("Settings restored from " + BackupPath);
            }
        }
        catch (Exception e)
        {
            Log.Error("Tidying the settings backup failed");
            Log.Exception(e);
        }
    }
}
