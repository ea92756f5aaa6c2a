namespace Quorel.Engine;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy already uses: an exclusive lock on
/// "quorel.lock" inside it, held for the life of the process. The system drops the lock when the process ends,
/// however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorel.lock";

    private readonly FileStream m_file;

    private DataFolderLock(FileStream file, string folder)
    {
        m_file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The lock, or null when another process holds it. Other failures to open the file are raised.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // An exclusive share is an exclusive advisory lock on the file on Linux and macOS, a sharing lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file, folder);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>What the player is told when the lock is taken.</summary>
    public static string HeldMessage(string folder) =>
        $"the game is already running with this data folder ({folder}); close that copy first, or set {DataFolder.OverrideVariable} to another folder";

    public void Dispose() => m_file.Dispose();
}
