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

    /// <summary>Commits an update: <paramref name="versions"/> becomes the current record, for the next start too.</summary>
    public static void CommitUpdate(Versions versions)
    {
        ClearingList.Commit(Assets.Versions, versions);
        Write(versions, RecordPath, vouch: true);
    }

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

    private static void Write(Versions versions, string path, bool vouch)
    {
        // A download syncs the folder before its file takes its name, which a power cut may then still lose; one that kept the
        // record's name and lost theirs would leave the record naming files that aren't there.
        FolderSync.Sync(Path.GetDirectoryName(Path.GetFullPath(path))!);

        // Two files can't be replaced in one step, so the checksums go first and vouch for the old record as well as the new.
        var record = Encoding.UTF8.GetBytes(FieldJson.Write(versions));
        if (vouch)
            AtomicFile.Write(path + ChecksumExtension, $"{Utility.ComputeHash(record)}\n{Utility.ComputeHash(path)}\n");
        // For an update this rename is the commit: the next start runs the new versions, and before it ran the old.
        AtomicFile.Write(path, record);
    }

    /// <summary>A record without checksums is taken as it is.</summary>
    private static string? FindMismatch()
    {
        var vouched = true;
        if (File.Exists(ChecksumPath))
            DownloadFolder.Attempt(() => vouched = File.ReadLines(ChecksumPath).Contains(Utility.ComputeHash(RecordPath)));
        return vouched ? null : "It is not the record that was saved.";
    }
}
