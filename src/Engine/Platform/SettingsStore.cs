using System.Text;
using System.Text.Json;

namespace Quorel.Engine;

/// <summary>
/// Small key-value settings persisted to one JSON file. A key holds either an int or a string; reading an absent
/// key (or one of the other kind) gives the fallback, 0 or "". Saving replaces the file atomically (temporary
/// file, flush to disk, rename), so a crash mid-save leaves the previous file whole. A file that cannot be parsed
/// is logged as an error and moved aside under a new name, never silently overwritten.
/// </summary>
public sealed class SettingsStore
{
    private readonly object m_lock = new();
    // Two saves at once could write an older snapshot last.
    private readonly object m_saveLock = new();
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private bool m_dirty;
    // Set when a file exists that could neither be read nor moved aside: saving would destroy it.
    private bool m_saveBlocked;
    // The last save failed; the next failure is not reported again.
    private bool m_failing;

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last corrupt file was moved, if one was found when loading.</summary>
    public string? QuarantinedPath { get; private set; }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return m_ints.TryGetValue(key, out int v) ? v : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return m_strings.TryGetValue(key, out string? v) ? v : fallback;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_strings.Remove(key);
            m_ints[key] = value;
            m_dirty = true;
        }
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_ints.Remove(key);
            m_strings[key] = value ?? string.Empty;
            m_dirty = true;
        }
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return m_ints.ContainsKey(key) || m_strings.ContainsKey(key);
        }
    }

    /// <summary>Removes a key of either kind; false when it was absent.</summary>
    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            bool removed = m_ints.Remove(key) | m_strings.Remove(key);
            m_dirty |= removed;
            return removed;
        }
    }

    /// <summary>Writes the settings if they changed since the last save. False (and a logged error) on failure.</summary>
    public bool Save()
    {
        lock (m_saveLock)
        {
            return SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        byte[] bytes;
        lock (m_lock)
        {
            if (m_saveBlocked)
            {
                Log.Error($"Not saving settings: {FilePath} could not be read and is kept as it is.");
                return false;
            }
            if (!m_dirty && File.Exists(FilePath))
            {
                return true;
            }
            bytes = Serialize();
            m_dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
            m_failing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (m_lock)
            {
                m_dirty = true;
            }
            // Said once per run of failures: a full disk would otherwise repeat it at every save.
            if (!m_failing)
            {
                m_failing = true;
                Log.Error($"Could not save settings to {FilePath}: {ex.Message}; the previous file is kept.");
            }
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            foreach (KeyValuePair<string, int> kv in m_ints.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                json.WriteNumber(kv.Key, kv.Value);
            }
            json.WriteEndObject();
            json.WriteStartObject("strings");
            foreach (KeyValuePair<string, string> kv in m_strings.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                json.WriteString(kv.Key, kv.Value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read settings from {FilePath}: {ex.Message}");
            m_saveBlocked = true;
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            m_ints.Clear();
            m_strings.Clear();
            Quarantine(ex.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }
        if (root.TryGetProperty("ints", out JsonElement ints))
        {
            foreach (JsonProperty p in RequireObject(ints, "ints").EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    throw new FormatException($"\"{p.Name}\" is not a 32-bit integer");
                }
                m_ints[p.Name] = v;
            }
        }
        if (root.TryGetProperty("strings", out JsonElement strings))
        {
            foreach (JsonProperty p in RequireObject(strings, "strings").EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"\"{p.Name}\" is not a string");
                }
                m_ints.Remove(p.Name);
                m_strings[p.Name] = p.Value.GetString()!;
            }
        }
    }

    private static JsonElement RequireObject(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"\"{name}\" is not an object");

    private void Quarantine(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target); n++)
        {
            target = FilePath + ".corrupt-" + stamp + "-" + n;
        }
        try
        {
            File.Move(FilePath, target);
            QuarantinedPath = target;
            Log.Error($"Settings file {FilePath} is corrupt ({reason}); moved it to {target} and started empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not move it: keep it where it is and refuse to overwrite it until the next start.
            Log.Error($"Settings file {FilePath} is corrupt ({reason}) and could not be moved aside: {ex.Message}");
            m_saveBlocked = true;
        }
    }
}

/// <summary>The client's stored settings: one <see cref="SettingsStore"/> under the data folder.</summary>
public static class StoredSettings
{
    public const string FileName = "stored-settings.json";

    private static readonly object s_lock = new();
    private static SettingsStore? s_store;

    /// <summary>The store in use; opened under <see cref="DataFolder.Path"/> on first use. Tests may replace it.</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (s_lock)
            {
                return s_store ??= new SettingsStore(Path.Combine(DataFolder.Path, FileName));
            }
        }
        set
        {
            lock (s_lock)
            {
                s_store = value;
            }
        }
    }

    /// <summary>Drops the open store so the next use reopens it (after the data folder changed).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_store = null;
        }
    }

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool Has(string key) => Store.Has(key);

    public static bool Delete(string key) => Store.Delete(key);

    public static bool Save() => Store.Save();

    /// <summary>Saves only when something opened the store; hosts call it on exit.</summary>
    public static bool SaveIfOpen()
    {
        SettingsStore? store;
        lock (s_lock)
        {
            store = s_store;
        }
        return store?.Save() ?? true;
    }
}
