namespace Gangway.Engine;

public static class FileErrors
{
    /// <summary>Whether the file system refused: the file is missing, locked or forbidden, or the disk is full.</summary>
    public static bool IsFileError(this Exception error) => error is IOException or UnauthorizedAccessException;
}
