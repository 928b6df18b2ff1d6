namespace Pillion.Engine;

/// <summary>The settings store could not be opened or written; the message names the file and the reason.</summary>
public sealed class SettingsStoreException : IOException
{
    /// <summary>Creates the exception.</summary>
    /// <param name="path">The store file involved.</param>
    /// <param name="message">What went wrong, naming <paramref name="path"/>.</param>
    /// <param name="inner">The underlying failure, if any.</param>
    public SettingsStoreException(string path, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = path;
    }

    /// <summary>The store file involved.</summary>
    public string FilePath { get; }
}
