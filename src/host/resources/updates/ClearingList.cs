namespace ombrel;

/// <summary>
/// What the download folder holds for records, kept where a kill can't lose it: the files that records of this install named,
/// the target of an update under way included, and those that an update dropped, which go at the next start. Nothing that no
/// record named, such as a game's own file, is ever listed or cleared away.
/// </summary>
internal sealed class ClearingList
{
    public const string Filename = "clearing.json";

    /// <summary>What a whole write adds to the name of its draft.</summary>
    private const string DraftExtension = ".tmp";

    /// <summary>Dropped by an update, and to be deleted with their unfinished parts unless the record in use names them.</summary>
    public List<string> stale = [];

    /// <summary>Named by the current record, an earlier one or the target of an update, and perhaps on the disk.</summary>
    public List<string> known = [];

    /// <summary>
    /// What the update under way lacked when it was first measured, whichever record names it: what of it is on the disk now, an
    /// earlier start of the update fetched. An update that is taken leaves it empty.
    /// </summary>
    public List<string> lacked = [];

    private static string ListPath => Assets.GetDownloadDataPath(Filename);

    /// <summary>
    /// Notes, before any of them is fetched, the files that an update's target needs, those on the disk included: they are known,
    /// and none is stale any more, even if an earlier update dropped it. Those of the current record need no note until an update
    /// is taken, which lists them itself.
    /// </summary>
    /// <param name="lacking">
    /// Of the files of an update's measure, those not on the disk. They join what the update lacked before, of which only what it
    /// still needs is kept: what an abandoned update lacked is not this one's.
    /// </param>
    public static void Expect(IReadOnlyCollection<string> files, IReadOnlyCollection<string>? lacking = null)
    {
        if (files.Count == 0)
            return;

        var list = Read();
        var listed = list.known.Concat(Assets.Versions.Files).ToHashSet();
        var added = files.Where(listed.Add).ToList();
        var wanted = files.ToHashSet();
        var revived = list.stale.RemoveAll(wanted.Contains);
        var lacked = lacking is null ? list.lacked : [.. list.lacked.Where(wanted.Contains).Union(lacking)];
        if (added.Count + revived == 0 && lacked.SequenceEqual(list.lacked))
            return;

        list.known.AddRange(added);
        list.lacked = lacked;
        DownloadFolder.Attempt(list.Write);
    }

    /// <summary>What the update under way lacked when it was first measured.</summary>
    public static HashSet<string> LackedByUpdate() => [.. Read().lacked];

    /// <summary>
    /// Written before the record that makes <paramref name="next"/> current: every file that the list or the current record names,
    /// and neither the next record nor the package does, becomes stale. Should the new record not be taken after all, the start
    /// spares what the record in use names. The copies of the package's manifests are known, so that a start with a newer package
    /// clears them away.
    /// </summary>
    public static void Commit(Versions current, Versions next)
    {
        var list = Read();
        var own = Assets.PackageManifestFiles.ToList();
        var kept = next.Files.Concat(own).ToHashSet();
        list.stale = [.. list.stale.Concat(current.Files).Concat(list.known).Distinct().Where(file => !kept.Contains(file))];
        list.known = [.. list.known.Concat(own).Distinct().Where(kept.Contains)];
        list.lacked = [];
        list.Write();
    }

    /// <summary>
    /// At the start, once the record in use is settled: deletes the drafts that a kill left of any file listed or used, and the
    /// stale files that the record in use does not name, with their unfinished parts. What is still on the disk stays known.
    /// </summary>
    /// <param name="delete">Deletes a file of the folder by name, and logs it.</param>
    /// <param name="afresh">
    /// The downloads are of an older package: every known file that <paramref name="used"/> doesn't name goes too, such as the
    /// copy of that package's manifest and what an update of it fetched.
    /// </param>
    public static void Clear(IEnumerable<string> used, Action<string> delete, bool afresh = false)
    {
        var exists = File.Exists(ListPath);
        var list = Read();
        var inUse = used.ToHashSet();
        var named = inUse.Concat(list.stale).Concat(list.known).Where(IsRecordsFile).ToHashSet();
        var present = new HashSet<string>();
        DownloadFolder.Attempt(() => present.UnionWith(Directory.EnumerateFiles(Assets.DownloadDataPath).Select(path => Path.GetFileName(path))));
        foreach (var draft in present.Where(file => file.EndsWith(DraftExtension, StringComparison.Ordinal)).ToList())
        {
            if (named.Contains(draft[..^DraftExtension.Length]))
                delete(draft);
        }

        var dropped = (afresh ? list.stale.Concat(list.known) : list.stale).Where(file => IsRecordsFile(file) && !inUse.Contains(file))
            .Distinct().ToList();
        dropped.ForEach(delete);
        if (!exists)
            return;

        bool OnDisk(string file) => present.Contains(file) || present.Contains(new DownloadTarget(file).PartPath);
        var remaining = new ClearingList
        {
            stale = [.. dropped.Where(file => File.Exists(Assets.GetDownloadDataPath(file)))],
            known = [.. named.Except(dropped).Where(OnDisk).Order(StringComparer.Ordinal)],
            lacked = [.. list.lacked.Where(IsRecordsFile)],
        };
        var changed = !remaining.stale.SequenceEqual(list.stale) || !remaining.known.SequenceEqual(list.known)
            || !remaining.lacked.SequenceEqual(list.lacked);
        if (remaining.stale.Count + remaining.known.Count + remaining.lacked.Count == 0)
            DownloadFolder.Attempt(() => File.Delete(ListPath));
        else if (changed)
            DownloadFolder.Attempt(remaining.Write);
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

    /// <summary>
    /// A name from the disk must not reach outside the folder, nor name what no record can: the record itself, this list or a
    /// game's own file.
    /// </summary>
    private static bool IsRecordsFile(string file) =>
        file is { Length: > 0 } and not ("." or "..") && Path.GetFileName(file) == file && !file.Contains('\\', StringComparison.Ordinal)
        && Downloadable.FileNameForm().IsMatch(file);

    private void Write() => AtomicFile.Write(ListPath, FieldJson.Write(this));
}
