using System.Collections.Concurrent;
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

    private static readonly ConcurrentDictionary<string, Turns> TurnsOf = new();

    /// <summary>Called with each folder once it is synced; a test follows the order of the syncs and renames through it.</summary>
    internal static event Action<string>? Synced;

    /// <summary>
    /// Creates the folder, with those above it that are missing, and syncs the folder that holds each new one: a new folder's name
    /// lives in its parent, and a power cut that loses it loses all that is in it. A folder that exists is left as it is.
    /// </summary>
    /// <exception cref="IOException">The folder can't be created, or its parent can't be synced.</exception>
    public static void Create(string folder)
    {
        folder = Path.GetFullPath(folder);
        var missing = new Stack<string>();
        for (var each = folder; each is not null && !Directory.Exists(each); each = Path.GetDirectoryName(each))
            missing.Push(each);
        if (missing.Count == 0)
            return;

        Directory.CreateDirectory(folder);
        while (missing.TryPop(out var created))
            Sync(Path.GetDirectoryName(created)!);
    }

    /// <summary>Syncs the folder, where the system allows that; Windows syncs no folder, and there nothing happens.</summary>
    /// <exception cref="IOException">The folder can't be opened, or the disk failed to write it.</exception>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;

        folder = Path.GetFullPath(folder);
        var turns = TurnsOf.GetOrAdd(folder, static _ => new Turns());
        var covering = Interlocked.Read(ref turns.Noted);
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

        RaiseTo(ref turns.Covered, covering);
        Synced?.Invoke(folder);
    }

    /// <summary>Notes that a name has changed in the folder, for <see cref="SyncSince"/>.</summary>
    /// <returns>The ticket of the change.</returns>
    internal static long Note(string folder) =>
        Interlocked.Increment(ref TurnsOf.GetOrAdd(Path.GetFullPath(folder), static _ => new Turns()).Noted);

    /// <summary>
    /// Makes the change of the ticket last, unless a sync that began after it has done so already, as a sync of the folder for
    /// any reason does. Threads that name files in one folder at the same time so share a sync: one that finds another under
    /// way waits for it, and then for at most one more.
    /// </summary>
    /// <exception cref="IOException">The folder can't be opened, or the disk failed to write it.</exception>
    internal static void SyncSince(string folder, long ticket)
    {
        var turns = TurnsOf.GetOrAdd(Path.GetFullPath(folder), static _ => new Turns());
        lock (turns.Syncing)
        {
            if (Interlocked.Read(ref turns.Covered) < ticket)
                Sync(folder);
        }
    }

    /// <summary>Another thread's sync may have ended meanwhile, and covered more.</summary>
    private static void RaiseTo(ref long field, long value)
    {
        for (var seen = Interlocked.Read(ref field); seen < value;)
        {
            var before = Interlocked.CompareExchange(ref field, value, seen);
            if (before == seen)
                return;
            seen = before;
        }
    }

    private static IOException Failure(string folder) =>
        new($"{folder} could not be synced: {Marshal.GetLastPInvokeErrorMessage()}", Marshal.GetLastPInvokeError());

    /// <summary>How many changes of a folder's names were noted, and how many of them the syncs so far have made last.</summary>
    private sealed class Turns
    {
        public readonly Lock Syncing = new();
        public long Noted;
        public long Covered;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int handle);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int handle);
}
