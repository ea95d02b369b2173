using ombrel;

namespace Gangway.Bench;

/// <summary>How the work before an update grows with the content, from the manifest's file to the list of what is missing.</summary>
internal static class LargeManifest
{
    private const string Name = "Main";
    private const string Group = "base";
    private const int AssetsInBundle = 10;
    private const int BundlesInDirectory = 10;

    public static IEnumerable<Row> Measure()
    {
        var (large, small) = (ManifestFile(10_000), ManifestFile(1_000));
        yield return Row.OfTimes(
            "load the manifest and work out the download for 100,000 assets in 10,000 bundles",
            "a tenth of that",
            Sampling.Medians(21, () => WorkOut(large, 10_000), () => WorkOut(small, 1_000)),
            limit: 12);
    }

    private static double WorkOut(byte[] manifest, int bundles)
    {
        using var game = new HostedGame();
        Assets.Initialize();
        var version = new ombrel.Version { name = Name, hash = Utility.ComputeHash(manifest), size = (ulong)manifest.Length };
        var versions = new Versions { data = [version] };
        File.WriteAllBytes(Assets.GetDownloadDataPath(version.GetFilename()), manifest);
        GC.Collect();

        return Sampling.Seconds(() =>
        {
            var load = new VersionsRequest2 { versions = versions };
            load.SendRequest();
            Finish(game, load);
            var size = versions.GetDownloadSizeAsync(Group);
            Finish(game, size);
            Assert.Equal(bundles, size.GetUpdatedContents().Length);

            // The small size may just fit between two collections, and so leave unpaid what the large one pays as it goes.
            GC.Collect(0);
            GC.KeepAlive(versions);
        });
    }

    // Unpaced: waiting for frames would add the same time to both sizes, and hide how the work grows.
    private static void Finish(HostedGame game, Request request) => game.StepUntil(() => request.isDone, paced: false);

    private static byte[] ManifestFile(int bundles)
    {
        var ids = Enumerable.Range(0, bundles).ToArray();
        var manifest = new Manifest
        {
            dirs = [.. Enumerable.Range(0, bundles / BundlesInDirectory).Select(dir => $"Content/Area{dir / 10}/Room{dir}")],
            assets = [.. Enumerable.Range(0, bundles * AssetsInBundle).Select(AssetAt)],
            bundles = Array.ConvertAll(ids, BundleAt),
            groups = [new ManifestGroup { name = Group, bundles = ids, assets = [.. ids.Select(id => new AssetLocation { id = id })] }],
        };

        using var file = new MemoryStream();
        BundleFormat.Write(file, [($"Assets/{Name}.asset", System.Text.Encoding.UTF8.GetBytes(FieldJson.Write(manifest)))]);
        return file.ToArray();
    }

    private static ManifestAsset AssetAt(int id) =>
        new() { name = $"asset{id}.png", bundle = id / AssetsInBundle, dir = id / AssetsInBundle / BundlesInDirectory, deps = [id / 2] };

    private static ManifestBundle BundleAt(int id) =>
        new() { name = $"{id}.bundle", hash = $"{id:x32}", size = 1000, group = 0, deps = [id / 2, id / 3] };
}
