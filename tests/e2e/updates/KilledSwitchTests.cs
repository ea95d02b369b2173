namespace Gangway.Tests;

/// <summary>Each case blocks the player in one write of its switch to the new version, so that the kill can strike nowhere else.</summary>
public sealed class KilledSwitchTests : UpdateTrial
{
    private int filesOfOldVersion;

    [Theory]
    [InlineData("Bundles/versions.json.md5", Old)]
    [InlineData("Bundles/versions.json", Old)]
    [InlineData("preferences.json", New)]
    public void A_kill_around_the_saving_of_the_versions_leaves_one_version_whole(string saving, int survivor)
    {
        Prepare();
        var draft = Path.Combine(install.Data, saving + ".tmp");
        using (FullPipeAt(draft))
        {
            var player = Start();
            player.WaitUntil(() => player.HasOpen(draft), "the draft");
            player.Kill();
        }

        File.Delete(draft);
        File.WriteAllText(draft, """{ "torn""");
        OfferNothing();
        AssertRuns(survivor);
        OfferAgain();
        AssertRuns(New);

        Assert.Empty(cdn.Requests);
        Assert.Contains(content.Packed.GetFilename(), File.ReadAllText(PreferencesFile));
        AssertTidy();
    }

    [Fact]
    public void A_kill_during_the_removal_leaves_the_new_version_and_the_next_start_finishes_it()
    {
        // Each deletion logs its path. With paths this long, the lines fill the unread pipe well before the last file.
        content.Player.downloadDataPath = string.Join('/', Enumerable.Repeat(new string('d', 250), 12));
        filesOfOldVersion = 50;
        Prepare();
        var stale = Directory.GetFiles(Downloads, "*.old");

        cdn.Misbehave(Fault.Silent);
        var player = Start();
        player.StopReadingAfter(".old.");
        cdn.Behave();
        player.WaitFor(".old.");
        player.Kill();

        Assert.InRange(stale.Count(File.Exists), 1, filesOfOldVersion - 1);
        OfferNothing();
        AssertRuns(New);
        AssertTidy();
    }

    protected override TestContent Build(int version)
    {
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
        var pipe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        using var fill = new ChildProcess("dd", ["if=/dev/zero", $"of={path}", "oflag=nonblock", "bs=4096"]);
        fill.WaitForExit();
        return pipe;
    }
}
