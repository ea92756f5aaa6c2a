using System.Text;
using System.Text.Json;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// "settings.json" on disk, written so that a crash or power loss at any point leaves either the old or the new
/// record readable: the text goes to "settings.json.tmp" and is flushed to the device, the replace keeps the old
/// file as "settings.json.bak" until the new one is confirmed in place, and a file that cannot be read is moved to
/// "settings.json.corrupt" before anything is written over it. No file-system error escapes; each is logged.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private bool m_setAsideBeforeSave;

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

    public string TempPath => Path + ".tmp";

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
    /// The stored record; defaults when there is none. When the main file is missing or unreadable, a temporary or
    /// backup file left by an interrupted save is used instead if it reads.
    /// </summary>
    public Settings Load()
    {
        var status = TryRead(Path, out var settings);
        if (status == ReadStatus.Loaded) return settings!;
        if (status == ReadStatus.Unreadable) m_setAsideBeforeSave = true;

        foreach (var fallback in new[] { TempPath, BackupPath })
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

    /// <summary>Writes the record; every failure is logged and leaves a readable old or new file behind.</summary>
    public void Save(Settings settings)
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
            return;
        }

        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            WriteFlushed(TempPath, bytes);
            if (m_setAsideBeforeSave)
            {
                if (File.Exists(Path)) File.Move(Path, CorruptPath, overwrite: true);
                m_setAsideBeforeSave = false;
            }
            StepReached?.Invoke("set-aside");
            ReplaceOrMove();
            StepReached?.Invoke("replaced");
        }
        catch (Exception e)
        {
            Log.Error("Saving the settings failed");
            Log.Exception(e);
        }
        ResolveBackup();
        StepReached?.Invoke("done");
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

    private void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        StepReached?.Invoke("temp-created");
        stream.Write(bytes, 0, bytes.Length);
        StepReached?.Invoke("temp-written");
        // To the device, not only to the OS cache: otherwise a power loss after the rename can leave an empty file.
        stream.Flush(flushToDisk: true);
        StepReached?.Invoke("temp-flushed");
    }

    private void ReplaceOrMove()
    {
        if (File.Exists(Path))
        {
            try
            {
                File.Replace(TempPath, Path, BackupPath);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(Path) && File.Exists(TempPath))
            {
                // The file went away between the check and the replace: a plain move below.
            }
        }
        File.Move(TempPath, Path);
    }

    // The backup goes only once the new file is in place; a replace that moved the old file aside and then failed
    // leaves it only under the backup name, so it is moved back (the temporary file stays for a later look).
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
