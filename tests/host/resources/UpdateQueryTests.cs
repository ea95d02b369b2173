/*
 * Tests what a game asks before it downloads: the update info, the versions that it names, their
 * manifests, and the size of what is still missing. The constructor points the game's settings at
 * the test server, and a test that needs other settings overwrites them before InstallAndLaunch. A
 * test then publishes changed content, makes the server misbehave or edits a manifest in memory,
 * sends a request, and checks its result and error. Many also check which files the server was
 * asked for, since a refused or needless request must not reach it.
 */
using ombrel;
using Version = ombrel.Version;

namespace Gangway.Tests;

public sealed class UpdateQueryTests : ResourceTest
{
    private const string Hash = "0123456789abcdef0123456789abcdef";
    private const string InfoFile = "Linux/updateinfo.json";

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and a test's own
    /// GameApp.json replaces it. The settings have to be in place before the launch.
    /// </summary>
    public UpdateQueryTests() => game.WriteBuiltIn("GameApp.json", $$"""{ "OpenHotUpdate": true, "HotUpdateRootUrl": "{{cdn.Url}}" }""");

    [Fact]
    public void The_update_info_leads_to_the_new_versions_and_their_manifests()
    {
        InstallAndLaunch();
        PublishInfo();
        // The info published here describes the content that is installed already, so the query
        // fails with a plain reason. It has something to offer only after the second Publish,
        // which adds new.txt.
        Assert.Equal("Nothing to update.", Await(Assets.GetUpdateInfoAsync(), Request.Result.Failed).error);
        content.File("Data/new.txt", "new");
        Publish();
        PublishInfo();

        var info = Await(Assets.GetUpdateInfoAsync());
        // Both ways to the versions are sent before either is awaited, so that they overlap. The
        // manifest must still be asked for just once, which the check on RequestedFiles shows.
        var (first, second) = (info.GetVersionsAsync(), Assets.Send(new VersionsRequest()));

        Assert.All([Await(first), Await(second)], request => Assert.True(request.versions!.TryGetAsset("Data/new.txt", out _)));
        Assert.Single(cdn.RequestedFiles, content.Packed.data[0].file);
        // Fetching versions does not switch to them: the assets in use still lack the new file.
        Assert.False(Assets.Contains("Data/new.txt"));
    }

    [Theory]
    [InlineData(Fault.ErrorPage, "503")]
    [InlineData(Fault.SignInPage, "not valid JSON")]
    public void A_bad_answer_fails_the_info_and_the_versions_request(Fault fault, string reason)
    {
        InstallAndLaunch();
        cdn.Misbehave(fault);

        var info = Await(Assets.GetUpdateInfoAsync(), Request.Result.Failed);
        Assert.Contains(reason, info.error);
        Assert.Contains(reason, Await(Assets.Send(new VersionsRequest()), Request.Result.Failed).error);
        // The info request failed, so it has no info from which to ask for versions. This error is
        // its own and does not repeat the server's.
        Assert.Equal("The update info has not arrived.", Await(info.GetVersionsAsync(), Request.Result.Failed).error);
        Assert.Equal(cdn.Url, Assets.DownloadURL);
    }

    [Theory]
    [InlineData(""", "downloadURL": "" """)]
    [InlineData("")]
    public void An_update_info_without_a_download_URL_keeps_the_one_in_use(string downloadUrl)
    {
        InstallAndLaunch();
        // The fragment is spliced in straight after the number 2, which is why it brings its own
        // leading comma.
        cdn.Publish(InfoFile, System.Text.Encoding.UTF8.GetBytes($$"""{ "baseVersion": 1, "subVersion": 2{{downloadUrl}} }"""));

        Await(Assets.GetUpdateInfoAsync());

        Assert.Equal(cdn.Url, Assets.DownloadURL);
    }

    /// <summary>The info's download URL and the hashes of the versions that it names choose the code that runs.</summary>
    [Theory]
    [InlineData("file://")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1")]
    public void An_update_info_from_a_sender_that_nothing_proves_is_refused_with_the_reason(string scheme)
    {
        // This info would win if it were accepted: it has a higher base version and names another
        // download URL. A refusal therefore shows in both the missing info and the unchanged URL.
        using var elsewhere = new TempFolder();
        elsewhere.Write(InfoFile, """{ "baseVersion": 9, "downloadURL": "http://127.0.0.1:1/elsewhere" }""");
        // The ftp case is a whole address by itself. The others lead to the temporary folder, once
        // as a file URL and once as a bare path.
        var root = scheme.StartsWith("ftp", StringComparison.Ordinal) ? scheme : scheme + elsewhere.Root;
        game.WriteBuiltIn("GameApp.json", $$"""{ "OpenHotUpdate": true, "HotUpdateRootUrl": "{{root}}" }""");
        InstallAndLaunch();

        var info = Await(Assets.GetUpdateInfoAsync(), Request.Result.Failed);

        Assert.EndsWith("so its URL must be an https URL; plain http is for loopback only.", info.error);
        Assert.Equal([$"[ombrel] {info.error}"], game.Errors);
        Assert.Equal((null, cdn.Url), (info.info, Assets.DownloadURL));
    }

    /// <summary>An info that names no hash hands on no proof: the versions file must then come from a proven sender itself.</summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void The_versions_that_an_update_info_names_are_taken_only_from_a_proven_sender_or_by_their_hash(
        bool hashed, bool onLoopback, bool taken)
    {
        InstallAndLaunch();
        content.File("Data/new.txt", "new");
        Publish();
        using var elsewhere = new TempFolder();
        // The copy holds the same good files as the server, so a refusal can only come from where
        // they lie and not from what is in them.
        TempFolder.Copy(cdn.Folder, elsewhere.Root);
        var info = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(cdn.Folder, UpdateInfo.Filename)))!.AsObject();
        info["downloadURL"] = onLoopback ? cdn.Url : elsewhere.Root;
        if (!hashed)
            info.Remove("hash");
        cdn.Publish(InfoFile, System.Text.Encoding.UTF8.GetBytes(info.ToJsonString()));

        var versions = Await(Await(Assets.GetUpdateInfoAsync()).GetVersionsAsync(), taken ? Request.Result.Success : Request.Result.Failed);

        // A failed request has null versions, which counts as not taken.
        Assert.Equal(taken, versions.versions?.TryGetAsset("Data/new.txt", out _) ?? false);
        if (!taken)
        {
            Assert.EndsWith("nothing names its hash, so its URL must be an https URL; plain http is for loopback only.", versions.error);
            Assert.Equal([$"[ombrel] {versions.error}"], game.Errors);
        }
    }

    [Fact]
    public void A_silent_server_fails_the_update_info_after_thirty_seconds()
    {
        InstallAndLaunch();
        cdn.Misbehave(Fault.Silent);
        var request = Assets.GetUpdateInfoAsync();
        // The clock moves only once the server holds the request. Steps of 29 and 1 seconds then
        // put the check on both sides of the limit of thirty.
        game.StepUntil(() => cdn.Stalled == 1);

        game.Step(29);
        Assert.False(request.isDone);
        game.Step(1);
        Assert.Equal(Request.Result.Failed, request.result);
    }

    [Fact]
    public void With_hot_update_off_nothing_is_asked_of_the_server()
    {
        // An empty object replaces the constructor's settings, so neither the switch nor the URL
        // is set.
        game.WriteBuiltIn("GameApp.json", "{}");
        InstallAndLaunch();

        // Being switched off is no fault: the info request fails without an error text, the
        // versions request succeeds with null versions, and the size query succeeds with nothing
        // to fetch.
        Assert.Null(Await(Assets.GetUpdateInfoAsync(), Request.Result.Failed).error);
        Assert.Null(Await(Assets.Send(new VersionsRequest())).versions);
        Assert.Empty(Await(Assets.GetDownloadSizeAsync()).GetUpdatedContents());
        Assert.Empty(cdn.Requests);
    }

    [Fact]
    public void An_empty_or_unsafe_target_is_refused_before_any_file_is_touched()
    {
        InstallAndLaunch();
        // The cases are no list, an empty list, a null entry, an entry without a name, entries
        // without a usable hash, and names that climb out of the folder with either kind of slash.
        // The last two carry a well-formed hash, so that only the name can be the reason.
        List<Version>[] lists =
        [
            null!, [], [null!], [new() { name = null!, hash = Hash }], [new() { name = "Main" }], [new() { name = "Main", hash = "" }],
            [new() { name = "../Main", hash = Hash }], [new() { name = @"..\Main", hash = Hash }],
        ];

        FetchManifests(null, Request.Result.Failed);
        foreach (var target in lists.Select(list => new Versions { data = list }))
        {
            FetchManifests(target, Request.Result.Failed);
            // With such a target this returns an empty list and does not throw, even where the
            // list or an entry is null.
            Assert.Empty(Assets.GetFilesWithoutVersions(target));
            Await(Assets.ReloadAsync(target), Request.Result.Failed);
        }

        // The refusals come before any traffic and are reported through the requests alone, not
        // through the error log.
        Assert.Empty(cdn.Requests);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_manifest_that_does_not_arrive_or_load_fails_the_request_until_it_is_fetched_anew()
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        var target = Publish();
        cdn.Misbehave(Fault.WrongBytes);
        Assert.Equal("Failed to download 1 files.", FetchManifests(target, Request.Result.Failed).error);

        cdn.Behave();
        var manifest = Assets.GetDownloadDataPath(target.data[0].file!);
        // Zeros of the expected length pass a check by size, so the damage shows only as the
        // manifest is loaded. The request must then delete the file, or the next fetch would find
        // it again and fail in the same way.
        File.WriteAllBytes(manifest, new byte[target.data[0].size]);
        FetchManifests(target, Request.Result.Failed);
        Assert.False(File.Exists(manifest));

        FetchManifests(target);
    }

    /// <summary>
    /// Without names the query covers everything. Naming "base" yields its one pack, and naming it
    /// twice does not count it twice. Once shared.bundle is present, the pack gives way to the
    /// single bundles that are still missing. An asset brings the bundle that it depends on, and an
    /// unknown name yields an empty result, not a failure.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, new[] { "shared.bundle", "data.bundle", Film })]
    [InlineData(new[] { "base", "base" }, null, new[] { "base" })]
    [InlineData(new[] { "base" }, Shared, new[] { "data.bundle", Film })]
    [InlineData(new[] { Greeting }, null, new[] { "data.bundle", "shared.bundle" })]
    [InlineData(new[] { "Video", "Shared" }, null, new[] { Film, "shared.bundle" })]
    [InlineData(new[] { Greeting }, "base", new string[0])]
    [InlineData(new[] { "unknown" }, null, new string[0])]
    public void The_size_query_lists_what_is_missing(string[] names, string? present, string[] expected)
    {
        // The group has to be packed before the launch, so that the installed versions list the
        // pack.
        content.Group("base", packed: true);
        InstallAndLaunch();
        if (present is not null)
            Download(Assets.Versions, present);

        var query = Await(Assets.GetDownloadSizeAsync(names));

        // Both sides are sorted, because the test promises nothing about the order of the files.
        Assert.Equal(expected.Select(DownloadOf).Order(), query.GetUpdatedContents().Select(each => each.savePath).Order());
        Assert.Equal(expected.Sum(name => new FileInfo(Path.Combine(cdn.Folder, content.FileOf(name))).Length), (long)query.downloadSize);
    }

    [Fact]
    public void The_download_of_a_size_query_counts_what_the_update_fetched_before_but_not_what_the_record_in_use_has()
    {
        InstallAndLaunch();
        // This puts shared.bundle into the record in use. The later publish leaves that bundle
        // unchanged, so the update has no need to fetch it.
        Download(Assets.Versions, Shared);
        content.File(Greeting, "hello 2").File(Film, "film 2");
        var target = Publish();
        FetchManifests(target);
        // The new data.bundle is fetched for the target, which leaves only the film missing from
        // the group.
        Download(target, Greeting);
        var (fetched, missing) = (SizeOf("data.bundle"), SizeOf(Film));

        var query = Await(target.GetDownloadSizeAsync("base"));
        var batch = query.DownloadAsync();

        // The query counts the film alone. The batch counts data.bundle as well, both as done and
        // in its total, so that its progress starts where the update left off; shared.bundle
        // appears in neither figure.
        Assert.Equal(missing, query.downloadSize);
        Assert.Equal((fetched, fetched + missing), (batch.downloadedBytes, batch.downloadSize));
        game.StepUntil(() => batch.isDone);
        Assert.Equal((fetched + missing, fetched + missing), (batch.downloadedBytes, batch.downloadSize));
        // Each bundle was asked for once over the whole test, so the batch itself fetched nothing
        // but the film.
        Assert.Equal(
            [content.FileOf("shared.bundle"), content.FileOf("data.bundle"), content.FileOf(Film)],
            cdn.RequestedFiles.Where(file => !file.EndsWith(".json", StringComparison.Ordinal)));

        ulong SizeOf(string name) => (ulong)new FileInfo(Path.Combine(cdn.Folder, content.FileOf(name))).Length;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_versions_request_loads_its_manifests_in_the_frame_in_which_they_are_there(bool present, bool damaged)
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        var target = Publish();
        var file = "";
        if (present)
        {
            file = FetchManifests(target).versions!.data.Last().file!;
            // A newly offered target takes the place of the one whose manifests were just fetched,
            // so that the request has to find them on disk.
            target = Offered();
        }

        // Bytes of the right length that are no manifest: the request finds the file there, and fails as it loads it.
        if (damaged)
            File.WriteAllBytes(Assets.GetDownloadDataPath(file), new byte[new FileInfo(Assets.GetDownloadDataPath(file)).Length]);

        var request = Assets.Send(new VersionsRequest2 { versions = target });
        // Manifests that are on disk must settle the request within this single step. Otherwise
        // the steps end with the frame in which their batch is done, and no further one is granted
        // before the check.
        game.Step();
        if (!present)
        {
            var manifests = Assert.Single(DownloadRequestBatch.Progressing);
            game.StepUntil(() => manifests.isDone);
        }

        var expected = damaged ? (Request.Result.Failed, $"The manifest {file} will not load.") : (Request.Result.Success, null);
        Assert.Equal(expected, (request.result, request.error));
    }

    /// <summary>
    /// The group has three bundles, each counted once as examined and once as measured, so 1/6 is
    /// one count out of six. With a pack the progress goes straight from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 0f, 1 / 6f, 2 / 6f, 1f })]
    [InlineData(true, new[] { 0f, 0f, 1f, 1f })]
    public void The_size_query_counts_each_bundle_as_examined_for_a_pack_and_as_measured(bool packed, float[] expected)
    {
        if (packed)
            content.Group("base", packed: true);
        InstallAndLaunch();
        (Scheduler.Autoslicing, Scheduler.AutoslicingTimestep) = (true, -1);

        var query = Assets.GetDownloadSizeAsync("base");
        var seen = new List<float>();
        // The limit of ten frames turns a query that never ends into a failed comparison, not a
        // hang. Frames in which the query still waits for its turn are left out.
        for (var frame = 0; frame < 10 && !query.isDone; frame++)
        {
            game.Step();
            if (query.status != Request.Status.Wait)
                seen.Add(query.progress);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_size_query_and_loading_skip_nameless_bundles_and_lost_dependencies()
    {
        InstallAndLaunch();
        var manifest = Assets.Versions.data[0].manifest!;
        // Length is read before the array grows, so it is the index that the nameless bundle gets
        // on the next line. The other two indexes lie below and above the array.
        manifest.GetBundle("data.bundle")!.deps = [-1, 99, manifest.bundles.Length];
        manifest.bundles = [.. manifest.bundles, new ManifestBundle()];

        Assert.Equal(3, Await(Assets.GetDownloadSizeAsync()).GetUpdatedContents().Length);
        // With its dependencies lost, the asset needs data.bundle alone.
        Assert.Single(Await(Assets.GetDownloadSizeAsync(Greeting)).GetUpdatedContents());
        Assert.False(Assets.IsDownloaded(Greeting));
        Load(Greeting);
        Assert.True(Assets.IsDownloaded(Greeting));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(null)]
    public void An_asset_whose_bundle_is_not_listed_is_not_downloaded(int? index)
    {
        // The package brings all assets, so the greeting would count as downloaded if its bundle
        // were listed. Shared stays true beside it as the control.
        InstallAndLaunch(PlayerAssetsSplitMode.IncludeAllAssets);
        var manifest = Assets.Versions.data[0].manifest!;
        manifest.bundles = [.. manifest.bundles, new ManifestBundle()];
        manifest.TryGetAsset(Greeting, out var greeting);
        // A null index stands for the nameless bundle that was just appended, which exists but
        // cannot be found by name.
        greeting!.bundle = index ?? manifest.bundles.Length - 1;

        Assert.Equal((false, true), (Assets.IsDownloaded(Greeting), Assets.IsDownloaded(Shared)));
        Load(Greeting, Request.Result.Failed);
    }

    /// <summary>
    /// Copies the info from the root of the server's folder to the place where the game asks for
    /// it. Call it again after each Publish, or the game keeps seeing the earlier info.
    /// </summary>
    private void PublishInfo() => cdn.Publish(InfoFile, File.ReadAllBytes(Path.Combine(cdn.Folder, UpdateInfo.Filename)));
}
