/*
 * Checks that a data folder admits one lock holder at a time, whether the rival is a separate
 * process or a second call in this one. Each test takes the lock in its own temporary folder, and
 * a refusal shows as DataFolderInUseException, kept apart from the plain IOException for a folder
 * that cannot be used.
 */
namespace Pillion.Engine.Tests.Settings;

public sealed class DataFolderLockTests
{
    [Fact]
    public void ASecondProcessIsRefusedUntilTheHolderIsKilled()
    {
        using var folder = new TempFolder();

        using (var holder = KilledWriterTests.WriterProcess.HoldLock(folder.Path))
        {
            var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder.Path));
            Assert.Equal(folder.Path, refused.Folder);
            Assert.Contains(folder.Path, refused.Message);

            // killed, not closed: the lock file stays behind, the lock does not
            holder.Kill();
        }

        // Without a leftover file here, the Acquire below would not prove that a stale file alone
        // blocks nobody.
        Assert.True(File.Exists(folder.File(DataFolderLock.FileName)));
        using var held = DataFolderLock.Acquire(folder.Path);
        Assert.Equal(folder.Path, held.Folder);
    }

    [Fact]
    public void TheLockIsHeldUntilDisposedEvenWithinOneProcess()
    {
        using var folder = new TempFolder();

        var first = DataFolderLock.Acquire(folder.Path);
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder.Path));
        first.Dispose();

        using var second = DataFolderLock.Acquire(folder.Path);
    }

    [Fact]
    public void AFolderThatCannotHoldTheLockFileIsNamedAndNotTakenForInUse()
    {
        using var folder = new TempFolder();
        string missing = folder.File("not-there");

        // Throws accepts the exact type only, so a subclass of IOException would already fail
        // here.
        var error = Assert.Throws<IOException>(() => DataFolderLock.Acquire(missing));

        Assert.IsNotType<DataFolderInUseException>(error);
        Assert.Contains(Path.Combine(missing, DataFolderLock.FileName), error.Message);
    }
}
