using System.Text;

namespace Gangway.Engine;

/// <summary>
/// Writes beside the target, flushes and renames, so that a crash leaves either the old file or the new one; then syncs the folder,
/// so that the new one is what a power cut leaves too.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes UTF-8 without a byte-order mark.</summary>
    public static void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    public static void Write(string path, Action<Stream> fill)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        FolderSync.Create(folder);
        var draft = path + ".tmp";
        try
        {
            using (var stream = new FileStream(draft, FileMode.Create, FileAccess.ReadWrite))
            {
                fill(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(draft, path, overwrite: true);
            FolderSync.Sync(folder);
        }
        finally
        {
            if (File.Exists(draft))
                File.Delete(draft);
        }
    }
}
