using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Quorel.Engine;

/// <summary>
/// Packaged text files found by bare name: "Items" finds <c>data/tables/Items.csv</c>. The root is the
/// <c>data</c> folder beside the binaries unless set. Names must be unique across folders: a duplicate is logged
/// as an error and the first path in ordinal order wins. Text is read as UTF-8 with a leading BOM removed.
/// </summary>
public static class TextAssets
{
    private static readonly object s_lock = new();
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static string? s_root;
    private static Dictionary<string, string>? s_index;

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The folder searched; setting it (null returns to the default) rebuilds the index on next use.</summary>
    [AllowNull]
    public static string Root
    {
        get
        {
            lock (s_lock)
            {
                return s_root ??= DefaultRoot;
            }
        }
        set
        {
            lock (s_lock)
            {
                s_root = value == null ? null : Path.GetFullPath(value);
                s_index = null;
            }
        }
    }

    /// <summary>Forgets the index so files added since are found.</summary>
    public static void Refresh()
    {
        lock (s_lock)
        {
            s_index = null;
        }
    }

    /// <summary>Every asset name under the root, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock)
            {
                return Index().Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    public static bool Exists(string name) => PathOf(name) != null;

    /// <summary>The file behind a name, or null when there is none.</summary>
    public static string? PathOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (s_lock)
        {
            return Index().TryGetValue(name, out string? path) ? path : null;
        }
    }

    /// <summary>The text of an asset, or null when no asset has that name or it cannot be read (logged).</summary>
    public static string? Load(string name)
    {
        string? path = PathOf(name);
        if (path == null)
        {
            return null;
        }
        try
        {
            // Share everything: an editor or a tool may hold the file open while the client reads it.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, s_utf8, detectEncodingFromByteOrderMarks: false);
            string text = reader.ReadToEnd();
            return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read text asset \"{name}\" from {path}: {ex.Message}");
            return null;
        }
    }

    private static Dictionary<string, string> Index()
    {
        if (s_index != null)
        {
            return s_index;
        }
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        string root = s_root ??= DefaultRoot;
        if (Directory.Exists(root))
        {
            IEnumerable<string> files = Directory
                .EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true })
                .Order(StringComparer.Ordinal);
            foreach (string file in files)
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (name.Length == 0 || Path.GetFileName(file).StartsWith('.'))
                {
                    continue;
                }
                if (index.TryGetValue(name, out string? first))
                {
                    Log.Error($"Text asset name \"{name}\" is used twice: {first} and {file}; using the first.");
                    continue;
                }
                index.Add(name, file);
            }
        }
        s_index = index;
        return index;
    }
}
