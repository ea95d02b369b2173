using System.Runtime.InteropServices;

namespace Gangway.Engine;

/// <summary>
/// Makes the renames in a folder last through a power cut. A synced file keeps its bytes, but its new name lives in the folder,
/// which a file system may write back later, and in any order with the names in other folders.
/// </summary>
public static partial class FolderSync
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;

    /// <summary>Called with each folder once it is synced; a test follows the order of the syncs and renames through it.</summary>
    internal static event Action<string>? Synced;

    /// <summary>Syncs the folder, where the system allows that; Windows syncs no folder, and there nothing happens.</summary>
    /// <exception cref="IOException">The folder can't be opened, or the disk failed to write it.</exception>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;

        folder = Path.GetFullPath(folder);
        var handle = Open(folder, ReadOnly);
        if (handle < 0)
            throw Failure(folder);

        try
        {
            // A file system that can't sync a folder says so; it has nothing more to write.
            if (Fsync(handle) != 0 && Marshal.GetLastPInvokeError() != InvalidArgument)
                throw Failure(folder);
        }
        finally
        {
            _ = Close(handle);
        }

        Synced?.Invoke(folder);
    }

    private static IOException Failure(string folder) =>
        new($"{folder} could not be synced: {Marshal.GetLastPInvokeErrorMessage()}", Marshal.GetLastPInvokeError());

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int handle);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int handle);
}
