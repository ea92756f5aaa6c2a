using System.Text;

/// <summary>What <see cref="FileUtils.TryReadAllText(string, out string?)"/> found.</summary>
public enum FileReadStatus
{
    Absent,
    Read,
    Failed,
}

public static class FileUtils
{
    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark says otherwise), or null when it is
    /// absent or cannot be read. Callers that would write a replacement must use the overload
    /// that tells the two apart.
    /// </summary>
    public static string? TryReadAllText(string path)
    {
        TryReadAllText(path, out string? text);
        return text;
    }

    /// <summary>
    /// Reads while letting others read, write and delete the file. Failed means the file exists
    /// but could not be read: never overwrite it then.
    /// </summary>
    public static FileReadStatus TryReadAllText(string path, out string? text)
    {
        text = null;
        try
        {
            if (!File.Exists(path))
                return FileReadStatus.Absent;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            return FileReadStatus.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Deleted between the check and the open.
            return FileReadStatus.Absent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileReadStatus.Failed;
        }
    }

    public static string CombinePathsSkipNulls(string? path1, string? path2) =>
        Path.Combine(NonNull(path1, path2));

    public static string CombinePathsSkipNulls(string? path1, string? path2, string? path3) =>
        Path.Combine(NonNull(path1, path2, path3));

    private static string[] NonNull(params string?[] parts) => parts.Where(p => p is not null).ToArray()!;

    /// <summary>"\n" for shell scripts, "\r\n" for everything else.</summary>
    public static string NewlineStyleForFormat(string extension)
    {
        string bare = extension.StartsWith('.') ? extension[1..] : extension;
        return bare.ToUpperInvariant() == "SH" ? "\n" : "\r\n";
    }
}
