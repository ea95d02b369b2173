/*
 * Kills the player at a chosen stage of an update (download, saving of the versions, or removal of
 * old files) and checks that the next start finds one whole version and finishes the work.
 * Downloads are held by a stalling server, a save by a full named pipe in place of its draft, and
 * the removal by output that nobody reads. Build adds files that only the old version has, so
 * filesOfOldVersion must be set before Prepare.
 */
using ombrel;

namespace Gangway.Tests;

/// <summary>Each case holds the player at one stage of the update, so that the kill can strike nowhere else.</summary>
public sealed class KilledUpdateTests : UpdateTrial
{
    private int filesOfOldVersion;

    [Theory]
    [InlineData(Manifest, Fault.StallHalfway)]
    [InlineData(Manifest, Fault.StallAfterLastByte)]
    [InlineData(Pack, Fault.StallHalfway)]
    [InlineData(TestModule.Bundle, Fault.StallHalfway)]
    [InlineData(TestModule.Bundle, Fault.StallAfterLastByte)]
    public void A_kill_during_a_download_leaves_the_old_version_and_costs_no_byte(string item, Fault hold)
    {
        Prepare();
        var size = new FileInfo(Path.Combine(cdn.Folder, FileOf(item))).Length;
        var held = hold == Fault.StallHalfway ? size / 2 : size;
        cdn.Misbehave(hold, FileOf(item));
        string[] others = item == Manifest ? [] : [.. new[] { TestModule.Bundle, DataBundle, Pack }.Except([item])];

        var player = Start();
        player.WaitUntil(() => Assets.HasSize(PathOf(item) + ".part", (ulong)held) && others.Select(PathOf).All(File.Exists), "the stall");
        player.Kill();

        Assert.False(File.Exists(PathOf(item)));
        AssertRecovers();
        // With half of a 1001-byte file kept, the only request may start at byte 500; with all of
        // it kept, there may be none.
        Assert.Equal(held == size ? [] : [held], cdn.Requests.Where(hit => hit.File == FileOf(item)).Select(hit => hit.From ?? 0));
    }

    [Fact]
    public void A_whole_file_that_the_kill_kept_from_its_check_is_not_run()
    {
        Prepare();
        var served = Path.Combine(cdn.Folder, FileOf(TestModule.Bundle));
        var sound = File.ReadAllBytes(served);
        File.WriteAllBytes(served, [1, .. sound[1..]]);
        cdn.Misbehave(Fault.StallAfterLastByte, FileOf(TestModule.Bundle));

        var player = Start();
        player.WaitUntil(() => Assets.HasSize(PathOf(TestModule.Bundle) + ".part", (ulong)sound.Length), "the last byte");
        player.Kill();

        // The sound bytes return to the server before the restart, so the recovery can replace the
        // spoiled part with a good copy.
        File.WriteAllBytes(served, sound);
        AssertRecovers();
        Assert.Equal(sound, File.ReadAllBytes(PathOf(TestModule.Bundle)));
    }

    [Theory]
    [InlineData("Bundles/versions.json.md5", Old)]
    [InlineData("Bundles/versions.json", Old)]
    [InlineData("preferences.json", New)]
    public void A_kill_around_the_saving_of_the_versions_leaves_one_version_whole(string saving, int survivor)
    {
        Prepare();
        var draft = Path.Combine(install.Data, saving + ".tmp");
        // The player blocks as it writes the draft, before the draft can take its final name. The
        // old version therefore survives a kill at either versions file, and the new one a kill at
        // the preferences, which are saved after them.
        using (FullPipeAt(draft))
        {
            var player = Start();
            player.WaitUntil(() => player.HasOpen(draft), "the draft");
            player.Kill();
        }

        File.Delete(draft);
        // A half-written draft is what a real kill could leave, and the next start must not take
        // it for the saved file.
        File.WriteAllText(draft, """{ "torn""");
        OfferNothing();
        AssertRuns(survivor);
        OfferAgain();
        AssertRuns(New);

        // The downloads were complete before the switch began, so finishing it may not fetch
        // anything.
        Assert.Empty(cdn.Requests);
        Assert.Contains(content.Packed.GetFilename(), File.ReadAllText(PreferencesFile));
        AssertTidy();
    }

    [Fact]
    public void A_kill_during_the_removal_leaves_the_new_version_and_the_next_start_finishes_it()
    {
        // Each deletion logs its path. With paths this long, the lines fill the unread pipe well before the last file.
        content.Player.downloadDataPath = string.Join('/', Enumerable.Repeat(new string('d', 250), 12));
        // Twelve names of 250 characters and 11 slashes make 3011 characters, so 50 logged paths
        // come to over 150,000 bytes, more than the 64 KiB that a Linux pipe holds by default.
        filesOfOldVersion = 50;
        Prepare();
        var stale = Directory.GetFiles(Downloads, "*.old");

        var player = Start();
        player.StopReadingAfter(".old.");
        player.WaitFor(".old.");
        player.Kill();

        // At least one file must be gone and at least one left, from 1 to 49 of the 50, or the
        // kill missed the middle of the removal.
        Assert.InRange(stale.Count(File.Exists), 1, filesOfOldVersion - 1);
        OfferNothing();
        AssertRuns(New);
        AssertTidy();
    }

    [Fact]
    public void What_an_abandoned_update_fetched_goes_once_another_has_been_taken()
    {
        Prepare();
        cdn.Misbehave(Fault.StallHalfway, FileOf(DataBundle));
        var player = Start();
        player.WaitUntil(() => File.Exists(PathOf(TestModule.Bundle)) && cdn.Stalled == 1, "the stall");
        player.Kill();

        Offer(New + 1);
        AssertRuns(New + 1);
        File.WriteAllText(Path.Combine(Downloads, "the game's own.txt"), "");
        // The date is set back to 1970, so that a clearing which went by age would take this file.
        File.SetLastWriteTimeUtc(Path.Combine(Downloads, "the game's own.txt"), DateTime.UnixEpoch);
        AssertRuns(New + 1);

        // Move throws if the file is missing, so this also proves that the player spared it.
        File.Move(Path.Combine(Downloads, "the game's own.txt"), Path.Combine(install.Data, "kept"));
        AssertTidy();
    }

    protected override TestContent Build(int version)
    {
        // The same content object serves each version built, so the bundle is taken out first and
        // comes back only for the old version. That is what makes its files stale after the
        // update.
        content.RemoveBundle("old");
        for (var i = 0; version == Old && i < filesOfOldVersion; i++)
            content.File($"Old/{i}.old", $"file {i}").Bundle("old", ["Old"], "base", raw: true);
        return base.Build(version);
    }

    /// <summary>A named pipe with no room left: whoever writes to it waits for ever.</summary>
    private static FileStream FullPipeAt(string path)
    {
        using var make = new ChildProcess("mkfifo", [path]);
        Assert.Equal(0, make.WaitForExit());
        // Opened for both reading and writing, the pipe doesn't wait for another end to open, and
        // it always has a reader, so a writer blocks when it is full and gets no broken-pipe
        // error. The caller must keep the stream open, since the contents are lost once the last
        // end closes.
        var pipe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        // With nonblock, dd fails when the pipe is full and doesn't wait for room. That failure is
        // the expected end, so its exit code isn't checked.
        using var fill = new ChildProcess("dd", ["if=/dev/zero", $"of={path}", "oflag=nonblock", "bs=4096"]);
        fill.WaitForExit();
        return pipe;
    }
}
