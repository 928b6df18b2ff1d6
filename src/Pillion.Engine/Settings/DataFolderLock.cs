namespace Pillion.Engine;

/// <summary>
/// Keeps one copy of the game at a time on a data folder. Two copies caching the same saved progress would
/// each write back what they last read, and one copy's coins would overwrite the other's; so the running game
/// and the support commands hold this lock while they use the folder, and a second one is refused.
/// </summary>
/// <remarks>
/// The lock is the operating system's own lock on <c>pillion.lock</c> in the folder (an exclusive open on
/// Windows, <c>flock</c> elsewhere). It goes with the process: a copy that is killed leaves the file behind but
/// never a lock, so a crash cannot block the next start.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "pillion.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string folder)
    {
        _file = file;
        Folder = folder;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>Takes the lock on <paramref name="folder"/> (which must exist), or says who has it.</summary>
    /// <param name="folder">The data folder.</param>
    /// <returns>The held lock; dispose it to let go.</returns>
    /// <exception cref="DataFolderInUseException">Another process holds the folder.</exception>
    /// <exception cref="IOException">The lock file cannot be made; the message names it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file, folder);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot make the lock file '{path}': {e.Message}", e);
        }
    }

    // A lock held by another open shows as EWOULDBLOCK (11 on Linux, 35 on macOS) or, on Windows, as a sharing
    // or lock violation.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Lets go of the folder.</summary>
    public void Dispose() => _file.Dispose();
}

/// <summary>Another copy of the game (or a support command) is using the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : IOException($"Another copy of the game is using the data folder {folder}; close it first.", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
