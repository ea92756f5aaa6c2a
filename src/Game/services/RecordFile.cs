using System.Text;
using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// An append-only JSON-lines file under the data folder, rotated by size: when the next line would take the file
/// past <see cref="MaxBytes"/>, it becomes "name.1.jsonl" (the older generations shift up, the oldest is dropped).
/// Write failures are logged once per file and the line is lost; the caller is never stopped. Thread-safe.
/// </summary>
public sealed class RecordFile
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultGenerations = 3;

    private readonly object m_lock = new();
    private bool m_failureLogged;

    /// <param name="path">The live file; its folder is created on the first write.</param>
    public RecordFile(string path, long maxBytes = DefaultMaxBytes, int generations = DefaultGenerations)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(generations, 1);
        FilePath = path;
        MaxBytes = maxBytes;
        Generations = generations;
    }

    /// <summary>A file named "<paramref name="name"/>.jsonl" in the "records" folder of the data folder.</summary>
    public static RecordFile InDataFolder(string name) => new(Path.Combine(DataFolder.Path, "records", name + ".jsonl"));

    public string FilePath { get; }

    public long MaxBytes { get; }

    public int Generations { get; }

    /// <summary>The path of an older generation (1 = the newest rotated-out file).</summary>
    public string GenerationPath(int generation) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + "." + generation + Path.GetExtension(FilePath));

    /// <summary>Appends one line (a line break inside is replaced: one record per line).</summary>
    public void Append(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json.Replace('\n', ' ').Replace('\r', ' ') + "\n");
        lock (m_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) Rotate();
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (m_failureLogged) return;
                m_failureLogged = true;
                Log.Warning($"Records could not be written to {FilePath}: {e.Message}");
            }
        }
    }

    private void Rotate()
    {
        File.Delete(GenerationPath(Generations));
        for (int g = Generations - 1; g >= 1; g--)
        {
            if (File.Exists(GenerationPath(g))) File.Move(GenerationPath(g), GenerationPath(g + 1));
        }
        File.Move(FilePath, GenerationPath(1));
    }
}
