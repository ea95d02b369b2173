using Microsoft.Win32.SafeHandles;

namespace Gangway.Engine;

/// <summary>
/// Lets the bundles of one pack share one handle. With a handle each, a large pack would use up the process's descriptors, and
/// the system's list of locks on the file would make every further open slower.
/// </summary>
internal sealed class OpenFiles
{
    // The length and the time tell a file from the one that it replaced, which older bundles may still be reading.
    private readonly Dictionary<(string Path, long Length, DateTime Written), Shared> files = [];

    /// <summary>The whole file, which closes with its last window.</summary>
    public FileWindow Open(string path)
    {
        var info = new FileInfo(path);
        var key = (path, info.Length, info.LastWriteTimeUtc);

        // An update deletes and replaces files that are still open.
        if (!files.TryGetValue(key, out var file))
            files[key] = file = new Shared(File.OpenHandle(path, share: FileShare.ReadWrite | FileShare.Delete));

        file.Readers++;
        return new FileWindow(file.Handle, key.Length, closed: () =>
        {
            if (--file.Readers == 0 && files.Remove(key))
                file.Handle.Dispose();
        });
    }

    private sealed record Shared(SafeFileHandle Handle)
    {
        public int Readers { get; set; }
    }
}
