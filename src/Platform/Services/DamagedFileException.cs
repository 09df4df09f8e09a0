namespace ArrowMerge.Platform;

/// <summary>
/// What sits at one of the game's file names is not something the game could have written there: not a
/// regular file (a FIFO, a device, a folder, a link where none may be), or far larger than any file the game
/// writes. It is handled as a damaged file, never opened for reading, and never retried.
/// </summary>
public sealed class DamagedFileException : IOException
{
    public DamagedFileException()
    {
    }

    public DamagedFileException(string message)
        : base(message)
    {
    }

    public DamagedFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
