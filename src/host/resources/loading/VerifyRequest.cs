/*
 * Hashes the files on a background task, while the deletions wait for the update that finds the
 * task complete. Each round then resolves the bundles' sources again, since a deletion can change
 * where they are read from. The request succeeds once a round yields nothing left to examine.
 */
namespace ombrel;

/// <summary>Checks the MD5 of the downloaded files that some bundles would be read from, and deletes the bad ones.</summary>
internal sealed class VerifyRequest(ManifestBundle[] bundles) : Request
{
    private readonly HashSet<(string Path, ulong Offset)> examined = [];
    private Task<string[]>? damaged;

    public void WaitForCompletion()
    {
        Start();
        while (Update())
            Thread.Sleep(1);
    }

    protected override void OnStart() => ExamineSources();

    protected override void OnUpdated()
    {
        if (!damaged!.IsCompleted)
            return;

        foreach (var path in damaged.GetAwaiter().GetResult())
        {
            Logger.W($"{path} is damaged and will be fetched again.");
            File.Delete(path);
            BundleRequest.DistrustReadersOf(path);
        }

        // A bundle whose own file is gone may now be read from its pack.
        ExamineSources();
    }

    /// <summary>
    /// Source.OfRaw never looks in a pack, so a raw bundle's downloaded pack is tried here first.
    /// </summary>
    private static Source SourceOf(ManifestBundle bundle) =>
        bundle.raw ? Source.InDownloadedPack(bundle) ?? Source.OfRaw(bundle) : Source.Of(bundle);

    private static bool IsDamaged((ManifestBundle Bundle, Source Source) each) => each.Source.IsCopy
        ? !PackedDataCopy.Holds(each.Source, each.Bundle)
        : Utility.ComputeHash(each.Source.Path) != each.Source.Item!.hash;

    /// <summary>
    /// Only files already on disk count, each once, which ends the rounds. Bundles of one pack
    /// differ in offset but share one whole-file hash, so downloads are keyed with 0; the copy is
    /// checked per item and keeps its offsets.
    /// </summary>
    private bool IsToExamine(Source source) =>
        source is { Url: null, IsReplaceable: true } && examined.Add((source.Path, source.IsCopy ? source.Offset : 0));

    private void ExamineSources()
    {
        var sources = bundles.Select(bundle => (Bundle: bundle, Source: SourceOf(bundle))).Where(each => IsToExamine(each.Source)).ToList();
        if (sources.Count == 0)
            SetResult(Result.Success);
        else
            damaged = Task.Run(() => sources.Where(IsDamaged).Select(each => each.Source.Path).Distinct().ToArray());
    }
}
