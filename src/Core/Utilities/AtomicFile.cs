using System.Runtime.InteropServices;
using System.Security.Cryptography;

/// <summary>
/// Whole-file writes that leave either the old or the new content at every moment, also across a kill or a power
/// cut: the content goes to a temporary file of its own next to the target, is flushed to the device, and is renamed
/// over the target; on Linux the folder is flushed as well, so the rename itself is on the disk. Temporary names are
/// unique, so two writers of one file never share one; the later rename wins.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    /// <summary>The steps a write reports to its observer, in order.</summary>
    public static readonly string[] Steps = ["temp-created", "temp-written", "temp-flushed", "replaced"];

    private const UnixFileMode OwnerOnlyMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces the file's content. With <paramref name="keepBackup"/> the previous content is first copied to
    /// path + ".bak" (written the same way). <paramref name="ownerOnly"/> makes the file readable by the user only.
    /// <paramref name="stepReached"/> hears each of <see cref="Steps"/>. Raises on any failure; the target is then
    /// unchanged and the temporary file gone.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool keepBackup = false, bool ownerOnly = true, Action<string>? stepReached = null)
    {
        byte[] bytes = content.ToArray();
        Write(path, stream => stream.Write(bytes), keepBackup, ownerOnly, stepReached);
    }

    /// <summary>As above, the content written by <paramref name="writeContent"/> into the temporary file's stream.</summary>
    public static void Write(string path, Action<Stream> writeContent, bool keepBackup = false, bool ownerOnly = true, Action<string>? stepReached = null) =>
        Put(path, writeContent, overwrite: true, keepBackup, ownerOnly, stepReached);

    /// <summary>
    /// Creates the file with this content unless it exists: false, and the existing file untouched, when it does,
    /// also when another writer created it a moment earlier. For a file made once and then only read (a key).
    /// </summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> content, bool ownerOnly = true)
    {
        byte[] bytes = content.ToArray();
        return Put(path, stream => stream.Write(bytes), overwrite: false, keepBackup: false, ownerOnly, null);
    }

    private static bool Put(string path, Action<Stream> writeContent, bool overwrite, bool keepBackup, bool ownerOnly, Action<string>? stepReached)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);

        string temp = CreateTemp(target, ownerOnly, out FileStream stream);
        try
        {
            using (stream)
            {
                stepReached?.Invoke("temp-created");
                writeContent(stream);
                stepReached?.Invoke("temp-written");
                // To the device, not only to the cache: otherwise a power cut after the rename can leave an empty file.
                stream.Flush(flushToDisk: true);
                stepReached?.Invoke("temp-flushed");
            }
            if (keepBackup && File.Exists(target))
            {
                CopyFlushed(target, target + BackupSuffix, ownerOnly);
            }
            if (overwrite)
            {
                File.Move(temp, target, overwrite: true);
            }
            else if (!MoveIfAbsent(temp, target))
            {
                TryDelete(temp);
                return false;
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
        stepReached?.Invoke("replaced");
        return true;
    }

    /// <summary>
    /// Moves a file that could not be read out of the way, to path + ".unreadable-" + a UTC time stamp (or the
    /// given one, so that files kept aside together share it), and returns where it went. Nothing is written over it.
    /// </summary>
    public static string SetAside(string path, string? stamp = null)
    {
        string aside = path + ".unreadable-" + (stamp ?? DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        File.Move(path, aside, overwrite: true);
        return aside;
    }

    /// <summary>Temporary files that writers of <paramref name="path"/> left behind (a kill mid-write), newest first.</summary>
    public static string[] LeftoverTemporaryFiles(string path)
    {
        string target = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(target);
        if (folder == null || !Directory.Exists(folder)) return [];
        try
        {
            return Directory.GetFiles(folder, Path.GetFileName(target) + ".*" + TempSuffix)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Deletes what <see cref="LeftoverTemporaryFiles"/> finds; failures are ignored.</summary>
    public static void DeleteLeftovers(string path)
    {
        foreach (string leftover in LeftoverTemporaryFiles(path)) TryDelete(leftover);
    }

    /// <summary>
    /// Flushes a folder's entries (renames, creations, deletions) to the device. Linux only; elsewhere, and where
    /// the folder cannot be opened, nothing happens.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = NativeMethods.open(folder, NativeMethods.O_RDONLY | NativeMethods.O_CLOEXEC);
        if (fd < 0) return;
        try
        {
            NativeMethods.fsync(fd);
        }
        finally
        {
            NativeMethods.close(fd);
        }
    }

    private static string CreateTemp(string target, bool ownerOnly, out FileStream stream)
    {
        for (int attempt = 0; ; attempt++)
        {
            string temp = $"{target}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}{TempSuffix}";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyMode;
            try
            {
                stream = new FileStream(temp, options);
                return temp;
            }
            catch (IOException) when (attempt < 3 && File.Exists(temp))
            {
                // Another writer drew the same name: draw again.
            }
        }
    }

    // The runtime's move without overwrite checks first and renames after, so two writers can both "win"; a hard
    // link is made only if the name is free, in one step.
    private static bool MoveIfAbsent(string temp, string target)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            try
            {
                File.Move(temp, target, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(target))
            {
                return false;
            }
        }
        if (NativeMethods.link(temp, target) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == NativeMethods.EEXIST) return false;
            throw new IOException($"Could not create {target}: {Marshal.GetPInvokeErrorMessage(error)}", error);
        }
        File.Delete(temp);
        return true;
    }

    private static void CopyFlushed(string from, string to, bool ownerOnly)
    {
        string temp = CreateTemp(to, ownerOnly, out FileStream stream);
        try
        {
            using (stream)
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                source.CopyTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, to, overwrite: true);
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

    private static class NativeMethods
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;
        public const int EEXIST = 17;

        [DllImport("libc", SetLastError = true)]
        public static extern int link(string existing, string created);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
