/*
 * Spoils the player's own files between Prepare and the next start: a record is altered, a module
 * damaged, the download folder replaced by a file, or a link to /dev/full laid where a file will
 * be written. Opening such a link works and writing to it fails for want of space, which gives a
 * full disk without filling one. The tests then check that the player runs a whole version or
 * offers a retry that gives the reason.
 */
namespace Gangway.Tests;

public sealed class DamagedFolderTests : UpdateTrial
{
    private const string Full = "No space left on device";

    [Theory]
    [InlineData("\"SubVersion\":2", "\"SubVersion\":0")]
    [InlineData("\"SubVersion\":2", "\"SubVersion\":3")]
    [InlineData("\"BaseVersion\":1", "\"BaseVersiom\":1")]
    public void A_wrong_record_that_still_parses_passes_neither_for_an_older_version_nor_for_a_newer(string sound, string wrong)
    {
        Prepare();
        var record = File.ReadAllText(PathOf(Record));
        // Replace returns the text unchanged when nothing matches, so without this check a case
        // could pass on a record that was never spoiled.
        Assert.Contains(sound, record);
        File.WriteAllText(PathOf(Record), record.Replace(sound, wrong));

        AssertRuns(New);
    }

    [Fact]
    public void A_damaged_module_that_can_not_be_fetched_again_is_not_run()
    {
        Prepare();
        AssertRuns(New);

        // The lead-in is never read, so only the MD5 can tell.
        File.WriteAllBytes(PathOf(TestModule.Bundle), [1, .. File.ReadAllBytes(PathOf(TestModule.Bundle))[1..]]);
        cdn.Misbehave(Fault.ErrorPage);
        AssertOffersRetry("is damaged", "503");

        cdn.Behave();
        AssertRuns(New);
    }

    [Theory]
    [InlineData(Manifest, ".part")]
    [InlineData(TestModule.Bundle, ".part")]
    [InlineData(Record, ".tmp")]
    public void A_disk_that_fills_up_says_so_and_keeps_the_old_version(string item, string draft)
    {
        Prepare();
        var full = File.CreateSymbolicLink(PathOf(item) + draft, "/dev/full");

        AssertOffersRetry(Full);

        // The link has to go before the recovery, or the next attempt would write to the full
        // device again.
        full.Delete();
        AssertRecovers();
    }

    [Fact]
    public void Preferences_that_can_not_be_saved_stay_as_they_were()
    {
        Prepare();
        File.CreateSymbolicLink(PreferencesFile + ".tmp", "/dev/full");

        Assert.Contains(AssertRuns(New), line => line.Contains(Full, StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_on_a_full_disk_does_not_stop_the_update()
    {
        Prepare();

        // The spare descriptor keeps the pipe open, by which the test knows that the player is still there.
        const string Script = "exec \"$0\" --package \"$1\" --data \"$2\" --headless 3>&1 >/dev/full 2>&1";
        // sh takes the first argument after the script as $0, here the player, and the next two as
        // $1 and $2. With exec the player takes the shell's place, so Stop deals with the player
        // itself and not with a shell around it.
        using var player = new ChildProcess("sh", ["-c", Script, Artifacts.Player, install.Package, install.Data]);

        player.WaitUntil(() => File.ReadAllText(PreferencesFile).Contains(content.Packed.GetFilename()), "the new version");
        Assert.Equal(0, player.Stop());
    }

    [Fact]
    public void A_download_folder_that_can_not_be_written_still_runs_the_installed_version()
    {
        Prepare();
        Directory.Delete(Downloads, recursive: true);
        File.WriteAllText(Downloads, "a file, which stops even an administrator");

        AssertOffersRetry($"Failed The file '{Downloads}' already exists");

        OfferNothing();
        AssertRuns(Installed);
    }
}
