using ombrel;

namespace Gangway.Tools;

/// <summary>
/// A temporary folder of built files, by hash. Everything is built here first, so that a mistake leaves the output folders as
/// they were and no more than one bundle is in memory.
/// </summary>
internal sealed class Staging : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("gangway-pack-");

    /// <summary>Builds the item's file, and gives the item its hash and size.</summary>
    public void Build(Downloadable item, Action<Stream> fill)
    {
        var draft = Path.Combine(folder.FullName, "draft");

        // Creating over an old file would truncate, after which some file systems write the new one out at once.
        using (var file = new FileStream(draft, FileMode.CreateNew))
        {
            fill(file);
            item.size = (ulong)file.Length;
        }

        item.hash = Utility.ComputeHash(draft);
        File.Move(draft, PathOf(item), overwrite: true);
    }

    /// <summary>Writes the items' files end to end.</summary>
    public void CopyTo(Stream output, params IEnumerable<Downloadable> items)
    {
        foreach (var item in items)
        {
            using var file = File.OpenRead(PathOf(item));
            file.CopyTo(output);
        }
    }

    /// <summary>
    /// Puts the items' files into a folder. One that is there already is left untouched, so an upload can skip it. Each appears
    /// whole, but none is flushed: that would take most of the build's time, and the next build replaces what a power cut spoilt.
    /// </summary>
    public void Publish(string target, IEnumerable<Downloadable> items)
    {
        Directory.CreateDirectory(target);
        foreach (var item in items)
        {
            var path = Path.Combine(target, item.file!);
            if (Utility.ComputeHash(path) == item.hash)
                continue;

            var draft = path + ".tmp";
            File.Delete(draft);
            File.Copy(PathOf(item), draft);
            File.Move(draft, path, overwrite: true);
        }
    }

    public void Dispose() => folder.Delete(recursive: true);

    private string PathOf(Downloadable item) => Path.Combine(folder.FullName, item.hash!);
}
