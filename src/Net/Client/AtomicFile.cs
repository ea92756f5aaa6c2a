namespace Quorel.Net;

/// <summary>
/// Whole-file writes that never leave a half-written file: write a temporary file next to the target, flush
/// it to the disk, then rename it over the target. The file is readable by the user only.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces the file's content. With <paramref name="keepBackup"/> the previous content is copied to
    /// path + ".bak" first, so the target itself exists at every moment. Raises on any I/O failure; the target is
    /// then unchanged.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool keepBackup)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        string temp = path + TempSuffix;
        // A temporary file left by a crash would keep its own permissions if reused: the file is always made anew.
        File.Delete(temp);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(path)) File.Copy(path, path + BackupSuffix, overwrite: true);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
