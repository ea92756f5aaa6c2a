using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Desktop;

/// <summary>
/// What must hold before the game starts, each failure told to the player in one line on the console: the data
/// folder takes files, no other copy of the game uses it, and the packaged data loads.
/// </summary>
internal static class StartupChecks
{
    // Held until the process ends; the system releases it however the process ends.
    private static DataFolderLock? s_folderLock;

    /// <summary>The loader's message when the packaged data is broken (a window then shows only that); else null.</summary>
    public static string? BrokenData { get; private set; }

    /// <summary>
    /// Null when the game may start (the data folder locked for this process); otherwise the exit code, the reason
    /// already printed. Broken data ends a headless run here; a window shows it instead of the game.
    /// </summary>
    public static int? Run(bool headless)
    {
        if (ClaimDataFolder(out s_folderLock) is int refused)
        {
            return refused;
        }
        BrokenData = LoadGameData();
        return BrokenData != null && headless ? 1 : null;
    }

    /// <summary>
    /// Null when the game may start, with the data folder's lock in <paramref name="folderLock"/> (held until the
    /// process ends); otherwise the exit code, the reason already printed.
    /// </summary>
    public static int? ClaimDataFolder(out DataFolderLock? folderLock)
    {
        folderLock = null;
        string? unwritable = DataFolder.CheckWritable();
        if (unwritable != null)
        {
            Tell(unwritable);
            return 1;
        }
        string folder = DataFolder.Path;
        try
        {
            folderLock = DataFolderLock.TryAcquire(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell($"cannot lock the data folder {folder}: {e.Message}; set {DataFolder.OverrideVariable} to a writable folder");
            return 1;
        }
        if (folderLock == null)
        {
            // Not a fault: the game is running, just not this copy.
            Tell(DataFolderLock.HeldMessage(folder));
            return 0;
        }
        return null;
    }

    /// <summary>
    /// Loads the packaged data; null when it loaded without a single problem, else the loader's message (which
    /// names the file): any broken cell, missing table or dangling reference is a broken install.
    /// </summary>
    public static string? LoadGameData()
    {
        string? problem;
        try
        {
            // Told below in one line, rather than line by line on the log.
            GameDataStartup.Preload(new MemoryLogger());
            problem = GameDataLoader.Refusal(GameDataStartup.Problems);
        }
        catch (DataLoadException e)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            return null;
        }
        string message = "the game data is broken: " + problem + "; reinstall the game";
        Tell(message);
        return message;
    }

    public static void Tell(string line) => Console.Error.WriteLine("Quorel: " + line);
}
