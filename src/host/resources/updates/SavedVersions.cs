using System.Text;

namespace ombrel;

/// <summary>
/// The record in the download folder, which makes downloaded content the current one. A file beside it holds its MD5, because a
/// record with one wrong digit still parses: as an older one it would wipe the preferences, as a newer one pass for the next update.
/// </summary>
internal static class SavedVersions
{
    private const string ChecksumExtension = ".md5";

    public static string ChecksumFile => Versions.Filename + ChecksumExtension;

    private static string RecordPath => Assets.GetDownloadDataPath(Versions.Filename);

    private static string ChecksumPath => Assets.GetDownloadDataPath(ChecksumFile);

    public static void Save(Versions versions) => Write(versions, RecordPath, vouch: true);

    /// <summary>A game may save over the current record itself, and the checksums must not then call its record damaged.</summary>
    public static void SaveAs(Versions versions, string path) => Write(versions, path, vouch: File.Exists(path + ChecksumExtension));

    /// <summary>The record, or null when there is none. A damaged one is logged and deleted.</summary>
    public static Versions? Read()
    {
        if (Utility.TryLoadFromFile<Versions>(RecordPath) is not { } record)
            return null;
        if ((record.Prepare() ?? FindMismatch()) is not { } fault)
            return record;

        Logger.E($"{RecordPath}: {fault}");
        DownloadFolder.Delete(RecordPath);
        return null;
    }

    /// <summary>
    /// The content files that are older than the record and not in <paramref name="used"/>: what an interrupted removal or an
    /// abandoned update left. Newer ones belong to an update that is under way.
    /// </summary>
    public static List<string> FindLeftovers(IEnumerable<string> used)
    {
        // After the clock was set back, the times no longer tell the two apart.
        var savedAt = WrittenAt(Versions.Filename);
        if (savedAt > Game.Current.Time.Clock.GetUtcNow())
            return [];

        List<string> leftovers = [];
        DownloadFolder.Attempt(() => leftovers.AddRange(
            Directory.EnumerateFiles(Assets.DownloadDataPath).Select(path => Path.GetFileName(path))
                .Except(used.SelectMany(file => new[] { file, new DownloadTarget(file).PartPath }))
                .Where(file => Downloadable.FileNameForm().IsMatch(file) && WrittenAt(file) <= savedAt)));
        return leftovers;
    }

    private static void Write(Versions versions, string path, bool vouch)
    {
        // Two files can't be replaced in one step, so the checksums go first and vouch for the old record as well as the new.
        var record = Encoding.UTF8.GetBytes(FieldJson.Write(versions));
        if (vouch)
            AtomicFile.Write(path + ChecksumExtension, $"{Utility.ComputeHash(record)}\n{Utility.ComputeHash(path)}\n");
        AtomicFile.Write(path, record);
    }

    private static DateTime WrittenAt(string file) => File.GetLastWriteTimeUtc(Assets.GetDownloadDataPath(file));

    /// <summary>A record without checksums is taken as it is.</summary>
    private static string? FindMismatch()
    {
        var vouched = true;
        if (File.Exists(ChecksumPath))
            DownloadFolder.Attempt(() => vouched = File.ReadLines(ChecksumPath).Contains(Utility.ComputeHash(RecordPath)));
        return vouched ? null : "It is not the record that was saved.";
    }
}
