/*
 * Makes the test server cut, falsify or refuse its answers during an update, and checks that the
 * player offers a retry with the matching reason and recovers afterwards. A second test cuts a
 * file and then has the server ignore the request to resume it, which must still end in the new
 * version.
 */
namespace Gangway.Tests;

public sealed class FaultyServerTests : UpdateTrial
{
    [Theory]
    [InlineData(Fault.CutHalfway, DataBundle, "ended prematurely")]
    [InlineData(Fault.WrongBytes, Manifest, "Download hash ")]
    [InlineData(Fault.WrongBytes, TestModule.Bundle, "Download hash ")]
    [InlineData(Fault.EndlessBytes, Pack, "Download size ")]
    [InlineData(Fault.EndlessBytes, "Raw/empty.txt", "Download size ")]
    [InlineData(Fault.SignInPage, TestModule.Bundle, "Failed to download 1 files.")]
    [InlineData(Fault.ErrorPage, null, "Failed to download 10 files.")]
    public void A_download_that_keeps_failing_says_why_and_commits_nothing(Fault fault, string? item, string reason)
    {
        Prepare();

        // More files than the downloader has slots.
        for (var i = 0; i < 6; i++)
            content.File($"Raw/{i}.txt", $"file {i}");
        content.File("Raw/empty.txt", "").Bundle("raw", ["Raw"], "base", raw: true);
        Offer(New);
        // The manifest is exempted before the fault is set for "*", since the player must read it
        // to learn which files to ask for. The case that spoils the manifest itself sets its fault
        // after this.
        cdn.Misbehave(Fault.None, FileOf(Manifest));
        cdn.Misbehave(fault, item is null ? "*" : FileOf(item));

        AssertOffersRetry(reason);
        AssertRecovers();
    }

    [Fact]
    public void A_server_that_ignores_the_range_still_completes_a_cut_file()
    {
        Prepare();
        cdn.Misbehave(Fault.CutHalfway, FileOf(DataBundle));
        AssertOffersRetry();

        cdn.Misbehave(Fault.IgnoreRange, FileOf(DataBundle));
        AssertRuns(New);

        // The pattern holds for exactly one request, and only if that one asked to resume past the
        // first byte.
        Assert.True(cdn.Requests is [{ From: > 0 }]);
    }
}
