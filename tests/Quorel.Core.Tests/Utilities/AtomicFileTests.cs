/*
 * Checks AtomicFile against real files: replacing content, a writer that throws, the backup,
 * create-if-absent and two writers at once. xUnit builds a new instance for each test, so the
 * constructor gives every test its own GUID-named folder under the system temp path and Dispose
 * deletes it. The tests share only the name of the Target path inside that folder, never its
 * content.
 */
namespace Quorel.Core.Tests.Utilities;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string Target => Path.Combine(m_folder, "record.bin");

    [Fact]
    public void AWriteReplacesTheContentAndLeavesNothingElse()
    {
        var steps = new List<string>();
        AtomicFile.Write(Target, [1, 2, 3]);
        AtomicFile.Write(Target, [4, 5], stepReached: steps.Add);

        Assert.Equal([4, 5], File.ReadAllBytes(Target));
        Assert.Equal(["record.bin"], Directory.GetFiles(m_folder).Select(Path.GetFileName));
        // The callback collects step names as they are reached, so this pins their order as well
        // as their presence.
        Assert.Equal(AtomicFile.Steps, steps);
        // Only the owner may read or write the result (mode 600). .NET does not support Unix file
        // modes on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldContentAndRemovesItsTemporaryFile()
    {
        AtomicFile.Write(Target, [1, 2, 3]);
        Assert.Throws<IOException>(() => AtomicFile.Write(Target, _ => throw new IOException("No space left on device")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Target));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(Target));
    }

    [Fact]
    public void TheBackupHoldsThePreviousContent()
    {
        AtomicFile.Write(Target, [1]);
        AtomicFile.Write(Target, [2], keepBackup: true);
        Assert.Equal([1], File.ReadAllBytes(Target + AtomicFile.BackupSuffix));
        Assert.Equal([2], File.ReadAllBytes(Target));
    }

    [Fact]
    public void CreatingLeavesAFileThatExistsAlone()
    {
        Assert.True(AtomicFile.TryCreate(Target, [1]));
        Assert.False(AtomicFile.TryCreate(Target, [2]));
        Assert.Equal([1], File.ReadAllBytes(Target));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(Target));
    }

    [Fact]
    public void TwoWritersOfOneFileNeverShareATemporaryFile()
    {
        // Each writer holds its temporary file open while the other creates its own: with one fixed name the
        // second would fail ("already exists") or write into the first one's file.
        using var bothOpen = new Barrier(2);
        var writers = Enumerable.Range(0, 2).Select(n => Task.Run(() => AtomicFile.Write(Target, Enumerable.Repeat((byte)n, 4096).ToArray(), stepReached: step =>
        {
            // The callback runs at each step, but only this one waits, so neither writer moves on
            // until both temporary files exist or ten seconds have passed.
            if (step != "temp-created") return;
            bothOpen.SignalAndWait(TimeSpan.FromSeconds(10));
        }))).ToArray();
        Task.WaitAll(writers, TimeSpan.FromSeconds(20));

        byte[] content = File.ReadAllBytes(Target);
        Assert.Equal(4096, content.Length);
        // Either writer may finish last, so the bytes may be all 0 or all 1, but not a mixture.
        Assert.True(content.All(b => b == content[0]), "The file mixes the two writers' content");
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(Target));
    }
}
