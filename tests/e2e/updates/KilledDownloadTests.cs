/*
 * Kills the player while the server holds back a chosen download, then starts it again and checks
 * what it kept, fetched and ran. A download grows under its name plus ".part", so the tests wait
 * for that file to reach a known size before they kill. The fault must be set before Start, and
 * the recovery then shows that the kept bytes are used, checked and, once out of date, cleared
 * away.
 */
using ombrel;

namespace Gangway.Tests;

/// <summary>Each case holds the player at one point of its downloads, so that the kill can strike nowhere else.</summary>
public sealed class KilledDownloadTests : UpdateTrial
{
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
        // The other files must be complete before the kill, so that the held one is alone in being
        // unfinished. While the manifest is held there are none to wait for.
        string[] others = item == Manifest ? [] : [.. new[] { TestModule.Bundle, DataBundle, Pack }.Except([item])];

        var player = Start();
        player.WaitUntil(() => Assets.HasSize(PathOf(item) + ".part", (ulong)held) && others.Select(PathOf).All(File.Exists), "the stall");
        player.Kill();

        Assert.False(File.Exists(PathOf(item)));
        AssertRecovers();
        // A file of 1001 bytes stalls at 500, and the one request expected for it starts at 500.
        // If it was held after its last byte, no request is expected. A request without a range
        // counts as 0, so fetching from the start again fails the test.
        Assert.Equal(held == size ? [] : [held], cdn.Requests.Where(hit => hit.File == FileOf(item)).Select(hit => hit.From ?? 0));
    }

    [Fact]
    public void A_whole_file_that_the_kill_kept_from_its_check_is_not_run()
    {
        Prepare();
        var served = Path.Combine(cdn.Folder, FileOf(TestModule.Bundle));
        var sound = File.ReadAllBytes(served);
        // Only the first byte changes, so the length is right and the size can't give the damage
        // away.
        File.WriteAllBytes(served, [1, .. sound[1..]]);
        cdn.Misbehave(Fault.StallAfterLastByte, FileOf(TestModule.Bundle));

        var player = Start();
        player.WaitUntil(() => Assets.HasSize(PathOf(TestModule.Bundle) + ".part", (ulong)sound.Length), "the last byte");
        player.Kill();

        File.WriteAllBytes(served, sound);
        AssertRecovers();
        Assert.Equal(sound, File.ReadAllBytes(PathOf(TestModule.Bundle)));
    }

    [Fact]
    public void What_an_abandoned_update_fetched_goes_once_another_has_been_taken()
    {
        Prepare();
        cdn.Misbehave(Fault.StallHalfway, FileOf(DataBundle));
        var player = Start();
        player.WaitUntil(() => File.Exists(PathOf(TestModule.Bundle)) && cdn.Stalled == 1, "the stall");
        player.Kill();

        var own = Path.Combine(Downloads, "the game's own.txt");
        File.WriteAllText(own, "");
        Offer(New + 1);
        AssertRuns(New + 1);
        AssertRuns(New + 1);

        Assert.True(File.Exists(own));
        // Removed by the test itself, so that AssertTidy judges only what the player left.
        File.Delete(own);
        AssertTidy();
    }
}
