namespace ombrel;

/// <summary>
/// The files in the download folder that records other than the current one named, kept where a kill can't lose them: those that
/// an update dropped, which go at the next start, and those that an update under way has begun to fetch, which stay until an
/// update is taken without them. Nothing that no record named, such as a game's own file, is ever listed or cleared away.
/// </summary>
internal sealed class ClearingList
{
    public const string Filename = "clearing.json";

    /// <summary>What a whole write adds to the name of its draft.</summary>
    private const string DraftExtension = ".tmp";

    /// <summary>Dropped by an update, and to be deleted with their unfinished parts unless the record in use names them.</summary>
    public List<string> stale = [];

    /// <summary>Named by the target of an update under way, and not by the current record.</summary>
    public List<string> fetching = [];

    private static string ListPath => Assets.GetDownloadDataPath(Filename);

    /// <summary>Notes, before any of them is fetched, the files that an update's target names and the current record doesn't.</summary>
    public static void Expect(IReadOnlyCollection<string> files)
    {
        if (files.Count == 0)
            return;

        var list = Read();
        var known = Assets.Versions.Files.Concat(list.fetching).ToHashSet();
        var added = files.Where(known.Add).ToList();
        if (added.Count == 0)
            return;

        list.fetching.AddRange(added);
        DownloadFolder.Attempt(() => list.Write());
    }

    /// <summary>
    /// Written before the record that makes <paramref name="next"/> current: what the current record and the abandoned updates
    /// hold, and the next record doesn't, becomes stale. Should the new record not be taken after all, the start spares what the
    /// record in use names.
    /// </summary>
    public static void Commit(Versions current, Versions next)
    {
        var list = Read();
        var kept = next.Files.ToHashSet();
        list.stale = [.. list.stale.Concat(current.Files).Concat(list.fetching).Distinct().Where(file => !kept.Contains(file))];
        list.fetching = [.. list.fetching.Where(kept.Contains)];
        list.Write();
    }

    /// <summary>
    /// At the start, once the record in use is settled: deletes the stale files that it does not name, with their unfinished
    /// parts, and the drafts that a kill left of any file listed or used; then forgets what the record uses.
    /// </summary>
    /// <param name="delete">Deletes a file of the folder by name, and logs it.</param>
    public static void Clear(IEnumerable<string> used, Action<string> delete)
    {
        var list = Read();
        var inUse = used.ToHashSet();
        var known = inUse.Concat(list.stale).Concat(list.fetching).Where(IsPlainName).ToHashSet();
        List<string> drafts = [];
        DownloadFolder.Attempt(() => drafts.AddRange(Directory.EnumerateFiles(Assets.DownloadDataPath).Select(path => Path.GetFileName(path))
            .Where(file => file.EndsWith(DraftExtension, StringComparison.Ordinal) && known.Contains(file[..^DraftExtension.Length]))));
        drafts.ForEach(delete);

        var dropped = list.stale.Where(file => IsPlainName(file) && !inUse.Contains(file)).Distinct().ToList();
        dropped.ForEach(delete);

        var remaining = new ClearingList
        {
            stale = [.. dropped.Where(file => File.Exists(Assets.GetDownloadDataPath(file)))],
            fetching = [.. list.fetching.Where(file => !inUse.Contains(file))],
        };
        if (remaining.stale.Count + remaining.fetching.Count > 0)
            DownloadFolder.Attempt(remaining.Write);
        else if (File.Exists(ListPath))
            DownloadFolder.Attempt(() => File.Delete(ListPath));
    }

    /// <summary>The list, or an empty one when there is none or it is damaged, which can leave files behind but never costs one.</summary>
    private static ClearingList Read()
    {
        ClearingList? list = null;
        if (File.Exists(ListPath))
        {
            DownloadFolder.Attempt(() =>
            {
                try
                {
                    list = FieldJson.Read<ClearingList>(File.ReadAllText(ListPath), ListPath);
                }
                catch (ContentException damaged)
                {
                    Logger.E(damaged.Message);
                }
            });
        }

        return list ?? new ClearingList();
    }

    /// <summary>A name from the disk must not reach outside the folder.</summary>
    private static bool IsPlainName(string file) =>
        file is { Length: > 0 } and not ("." or "..") && Path.GetFileName(file) == file && !file.Contains('\\', StringComparison.Ordinal);

    private void Write() => AtomicFile.Write(ListPath, FieldJson.Write(this));
}
