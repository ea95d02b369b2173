/*
 * Tests one download request from its start to the file in its place: resuming, verifying,
 * failing, retrying, pausing, cancelling and waiting for it synchronously. The constructor
 * publishes a file of 1000 bytes, and most tests put bytes on disk or give the server a fault, run
 * Download and compare the result, the files and the server's record of requests. Bytes gather in
 * a file with the suffix .part, and the final path is filled only once size and hash have been
 * checked. The offset in each recorded request shows whether a transfer resumed or began anew.
 */
using ombrel;
using static ombrel.DownloadRequestBase;

namespace Gangway.Tests;

public sealed class DownloadRequestTests : DownloadTest
{
    /// <summary>
    /// Published anew for each test. The offsets 400 and 500 in the tests are parts of its 1000
    /// bytes.
    /// </summary>
    private readonly TestCdn.Published file;

    public DownloadRequestTests() => file = cdn.Publish("a.bundle", 1000);

    [Fact]
    public void Callers_of_one_url_share_a_request_that_completes_once()
    {
        var request = Download();
        var calls = 0;
        // The first handler throws, and the second must still be called.
        request.completed += _ => throw new InvalidOperationException("a handler's own mistake");
        request.completed += _ => calls++;

        Assert.Same(request, Download());
        Finished(request);
        // The extra frames would bring out a second completion, if there were one.
        game.StepFrames(3);

        AssertInPlace(file);
        Assert.Equal((Result.Success, null, 1f, 1), (request.result, request.error, request.progress, calls));
        Assert.Equal(DownloadContent.Status.Downloaded, ContentOf(file).status);
        Assert.Contains($"[ombrel] Download {file.Url} Success ", game.Lines);
        Assert.Single(cdn.Requests);
        Assert.False(Downloader.IsDownloading);
    }

    /// <summary>
    /// Each case starts with 400 good bytes on disk. A cut answer adds half of the missing 600,
    /// which makes 700, and an answer refused on its headers leaves the 400. The part is dropped
    /// where it can no longer be relied on: after a refused range, another range, wrong bytes or
    /// too many. A server that ignores the range still delivers the whole file.
    /// </summary>
    [Theory]
    [InlineData(Fault.IgnoreRange, null, 1000)]
    [InlineData(Fault.CutHalfway, "ended prematurely", 700)]
    [InlineData(Fault.ErrorPage, "HTTP/1.1 503", 400)]
    [InlineData(Fault.SignInPage, "offers 18 bytes", 400)]
    [InlineData(Fault.WrongRangeTotal, "offers 1001 bytes", 400)]
    [InlineData(Fault.RefuseRange, "HTTP/1.1 416", 0)]
    [InlineData(Fault.WrongRangeStart, "another range", 0)]
    [InlineData(Fault.WrongBytes, "Download hash [0-9a-f]{32} mismatch to [0-9a-f]{32}$", 0)]
    [InlineData(Fault.EndlessBytes, @"Download size \d+ mismatch to 1000$", 0)]
    public void A_faulty_answer_keeps_only_good_bytes_and_a_retry_finishes_the_file(Fault fault, string? error, int kept)
    {
        AtomicFile.Write(PartOf(file), file.Bytes[..400]);
        cdn.Misbehave(fault, times: 1);

        var request = Finished(Download());

        Assert.Equal((ulong)kept, request.downloadedBytes);
        if (error is not null)
        {
            Assert.Matches(error, request.error);
            Assert.Equal([$"[ombrel] Download {file.Url} Failed {request.error}"], game.Errors);
            // The final path stays empty after each failure, and a partial file is left only if
            // some bytes were kept.
            Assert.Equal((false, kept > 0), (File.Exists(PathOf(file)), File.Exists(PartOf(file))));
            request.Retry();
            // A retried request is in progress again, so asking for its URL returns the same
            // object and no second one.
            Assert.Same(request, Download());
            Finished(request);
            // The first request asks from byte 400. The retry asks from what was kept, or without
            // a range if nothing was.
            Assert.Equal([400, kept > 0 ? kept : null], cdn.Requests.Select(hit => hit.From));
        }

        Assert.Equal(Result.Success, request.result);
        AssertInPlace(file);
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.ErrorPage)]
    public void A_password_in_the_address_stays_out_of_the_log(Fault fault)
    {
        cdn.Misbehave(fault, times: 1);
        // Puts a user name and a password into the address. The log must show three asterisks in
        // their place, on success as on failure.
        var url = file.Url.Replace("://", "://me:hush@", StringComparison.Ordinal);

        Finished(Downloader.DownloadAsync(DownloadContent.Get(url, PathOf(file), file.Hash, file.Size)));

        var line = Assert.Single(game.Lines, line => line.StartsWith("[ombrel] Download ", StringComparison.Ordinal));
        Assert.StartsWith($"[ombrel] Download {file.Url.Replace("://", "://***@", StringComparison.Ordinal)} ", line);
        Assert.DoesNotContain(game.Lines, line => line.Contains("hush", StringComparison.Ordinal));
    }

    /// <summary>
    /// The announced page is refused by its length before it is stored, the unannounced one only
    /// once its 18 bytes are in. The size named is 18 and not 418 even with a part on disk, so the
    /// answer was not appended to it. Only the cut answer leaves bytes worth resuming.
    /// </summary>
    [Theory]
    [InlineData(Fault.SignInPage, 0, "offers 18 bytes", 0)]
    [InlineData(Fault.UnannouncedSignInPage, 0, "Download size 18 mismatch to 1000", 0)]
    [InlineData(Fault.UnannouncedSignInPage, 400, "Download size 18 mismatch to 1000", 0)]
    [InlineData(Fault.CutHalfway, 0, "ended prematurely", 500)]
    public void A_whole_answer_that_is_not_the_file_is_never_kept_and_a_cut_one_is_resumed(Fault fault, int part, string error, int kept)
    {
        if (part > 0)
            AtomicFile.Write(PartOf(file), file.Bytes[..part]);
        cdn.Misbehave(fault, times: 1);

        var request = Finished(Download());
        Assert.Contains(error, request.error);
        Assert.Equal(kept == 0 ? null : file.Bytes[..kept], File.Exists(PartOf(file)) ? File.ReadAllBytes(PartOf(file)) : null);

        request.Retry();
        Finished(request);
        AssertInPlace(file);
        Assert.Equal([part > 0 ? part : null, kept > 0 ? kept : null], cdn.Requests.Select(hit => hit.From));
    }

    /// <summary>
    /// A file that is too short is resumed, whole or partial name alike, and one of 1001 bytes is
    /// fetched anew. One of the right length is verified from disk, and fetched from the start only
    /// if it is damaged. A part of full length counts as 999, so that it does not pass as finished
    /// before its check.
    /// </summary>
    [Theory]
    [InlineData("", 400, false, 400, "400")]
    [InlineData(".part", 400, false, 400, "400")]
    [InlineData("", 1000, false, 1000, null)]
    [InlineData(".part", 1000, false, 999, null)]
    [InlineData("", 1000, true, 1000, "")]
    [InlineData(".part", 1000, true, 999, "")]
    [InlineData("", 1001, false, 0, "")]
    [InlineData(".part", 1001, false, 0, "")]
    public void What_an_earlier_run_left_is_resumed_verified_or_replaced(string suffix, int length, bool damaged, int counted, string? from)
    {
        // The appended zero provides the byte 1001 for the cases that are too long.
        var left = file.Bytes.Append<byte>(0).Take(length).ToArray();
        left[0] ^= (byte)(damaged ? 1 : 0);
        AtomicFile.Write(PathOf(file) + suffix, left);

        Assert.Equal(((ulong)counted, (ulong)(1000 - counted)), (ContentOf(file).downloadedBytes, ContentOf(file).downloadSize));
        var request = Finished(Download());

        AssertInPlace(file);
        Assert.Equal((Result.Success, from is null ? "Nothing to download." : null), (request.result, request.error));
        // A null case expects no request at all, while a request without a range has a null
        // offset, which prints as nothing.
        Assert.Equal(from is null ? [] : [from], cdn.Requests.Select(hit => $"{hit.From}"));
    }

    [Fact]
    public void A_file_is_not_in_place_before_its_check_and_is_not_fetched_again_after_a_quit()
    {
        // The last byte has arrived but the answer has not ended, so the check that moves the file
        // into place has not run.
        cdn.Misbehave(Fault.StallAfterLastByte);
        var request = Download();
        game.StepUntil(() => request.downloadedBytes == 1000);

        game.Relaunch();
        Assert.False(File.Exists(PathOf(file)));
        // The relaunched game needs its downloader added again.
        AddDownloader();

        Assert.Equal(Result.Success, Finished(Download()).result);
        AssertInPlace(file);
        // After the relaunch the 1000 bytes on disk were verified and moved into place without a
        // second request.
        Assert.Single(cdn.Requests);
    }

    [Fact]
    public void A_partial_file_is_ignored_when_resuming_is_off()
    {
        // Zeros in place of the file's first 400 bytes would spoil the hash if the transfer
        // resumed behind them.
        AtomicFile.Write(PartOf(file), new byte[400]);
        DownloadRequest.Resumable = false;

        Finished(Download());

        AssertInPlace(file);
    }

    [Fact]
    public void A_server_with_an_untrusted_certificate_is_refused()
    {
        using var certificate = TestCertificate.SelfSigned();
        using var impostor = new TestCdn(cdn.Folder, certificate);

        var request = Finished(Downloader.DownloadAsync(ContentOf(impostor.Publish("b", 10))));

        Assert.Contains("certificate", request.error);
        // The connection ends at the certificate, so the impostor never receives a request.
        Assert.Empty(impostor.Requests);
    }

    [Fact]
    public void A_short_file_on_the_server_fails_by_size_and_is_not_kept()
    {
        // The name on the server now leads to 600 bytes, while the request still expects the 1000
        // that the field records.
        cdn.Publish(file.Name, file.Bytes[..600]);

        Assert.Equal("The server offers 600 bytes for a file of 1000", Finished(Download()).error);
        Assert.False(File.Exists(PartOf(file)));
    }

    [Fact]
    public void Without_a_size_and_a_hash_an_old_file_is_replaced_from_a_server_or_a_local_path()
    {
        // With neither size nor hash, nothing can tell the old file from the new one, so it must
        // be replaced and not taken as finished.
        foreach (var url in new[] { file.Url, "file://" + Path.Combine(cdn.Folder, file.Name) })
        {
            AtomicFile.Write(PathOf(file), "old");

            Assert.Equal(Result.Success, Finished(Downloader.DownloadAsync(DownloadContent.Get(url, PathOf(file)))).result);
            AssertInPlace(file);
        }
    }

    [Fact]
    public void A_record_follows_its_arguments_and_the_disk_unless_it_is_in_transfer()
    {
        var content = Download().content;
        // During the transfer the record keeps its hash, or the running download would be checked
        // against the wrong one.
        Assert.Equal(file.Hash, DownloadContent.Get(file.Url, PathOf(file), "other", 5).hash);
        Finished(Download());

        File.Delete(PathOf(file));
        // Once the transfer is over, the same record takes on the new arguments, and its status
        // falls back because the file is gone.
        Assert.Same(content, DownloadContent.Get(file.Url, PathOf(file), "other", 5));
        Assert.Equal(("other", 5ul, DownloadContent.Status.Default), (content.hash, content.downloadSize, content.status));
    }

    [Theory]
    [InlineData(Fault.Silent)]
    [InlineData(Fault.StallHalfway)]
    public void A_silent_server_fails_the_request_after_thirty_seconds(Fault fault)
    {
        cdn.Misbehave(fault);
        var request = Download();
        game.StepUntil(() => cdn.Stalled == 1);

        // Stops just short of thirty seconds, counted from the moment at which the server fell
        // silent.
        game.Step(29.9);
        Assert.False(request.isDone);
        game.StepUntil(() => request.isDone, secondsPerFrame: 1);

        Assert.Equal((Result.Failed, "Request timeout"), (request.result, request.error));
        // The server must see the hang-up too: a timeout that left the connection open would keep
        // it stalled.
        game.StepUntil(() => cdn.Stalled == 0);
    }

    [Fact]
    public void A_synchronous_wait_drives_retried_and_paused_requests()
    {
        cdn.Misbehave(Fault.CutHalfway, times: 1);
        var request = Download();
        var calls = 0;
        request.completed += _ => calls++;

        request.WaitForCompletion();
        Assert.Equal(Result.Failed, request.result);
        request.Retry();
        request.Start();
        request.Pause();
        // The request is paused at this point, and no update can resume it while the call blocks,
        // so the wait has to get it going itself.
        request.WaitForCompletion();

        AssertInPlace(file);
        game.StepFrames(2);
        // The handler is called once in all, although the request first failed and then succeeded.
        Assert.Equal((Result.Success, 1, false), (request.result, calls, Downloader.IsDownloading));
    }

    [Theory]
    [InlineData(Fault.StallHalfway)]
    [InlineData(Fault.Trickle)]
    public void A_synchronous_wait_ends_behind_a_silent_or_trickling_transfer_of_the_same_file(Fault fault)
    {
        cdn.Misbehave(fault, file.Name, times: 1);
        var stuck = Download();
        game.StepUntil(() => stuck.downloadedBytes >= 500);
        var trickled = 0;
        // The wait blocks the test's thread, so this event comes from another one, hence the
        // interlocked count. Each trickle moves the clock by three seconds, so a transfer that
        // never falls silent still uses up its time.
        cdn.Trickled += () =>
        {
            Interlocked.Increment(ref trickled);
            game.Clock.Advance(3);
        };

        var mirror = cdn.Publish("mirror", file.Bytes);
        var request = Downloader.DownloadAsync(DownloadContent.Get(mirror.Url, PathOf(file), file.Hash, file.Size));
        // Nothing steps the game during the wait, so a timer moves the clock. It does so only
        // while the first transfer is stalled and the mirror has not been asked, which keeps the
        // second transfer from timing out.
        using (new Timer(_ => game.Clock.Advance(cdn.Stalled == 1 && cdn.Requests.Count == 1 ? 1 : 0), null, 0, 5))
            request.WaitForCompletion();

        // The second transfer resumes behind the bytes that the stuck one left, since both write
        // to the same path.
        Assert.True(cdn.Requests[1] is { File: "mirror", From: >= 500 });
        AssertInPlace(file);
        Assert.Equal("Request timeout", Finished(stuck).error);
        // The stuck transfer was cut off well before the server had sent all its trickles.
        Assert.InRange(trickled, 0, TestCdn.MostTrickled / 2);
    }

    [Fact]
    public void A_synchronous_wait_fails_in_a_browser()
    {
        // With this device kind the wait ends the request with an error at once and does not
        // block.
        game.Device.Kind = DeviceKind.Browser;
        var request = Download();

        request.WaitForCompletion();

        Assert.Equal((Result.Failed, "WaitForCompletion is not supported on WebGL."), (request.result, request.error));
    }

    [Fact]
    public void A_pause_hangs_up_and_resumes_from_the_disk_and_spares_finished_requests()
    {
        var request = Halfway();

        Downloader.Pause();
        game.StepUntil(() => cdn.Stalled == 0);
        // Sixty seconds is twice the limit for a silent server, so a paused request must not time
        // out.
        game.Step(60);
        Assert.Equal(Status.Paused, request.status);
        Downloader.UnPause();
        Finished(request);
        // Pausing a finished request changes neither its status nor its result.
        request.Pause();
        request.UnPause();

        Assert.Equal(new TestCdn.Hit(file.Name, 500), cdn.Requests[1]);
        Assert.Equal((Status.Completed, Result.Success), (request.status, request.result));
        AssertInPlace(file);
    }

    /// <summary>
    /// The slot is freed either during the pause or after it. A free slot must not start a paused
    /// request, and the end of the pause must not start one without a slot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paused_queued_request_is_held_and_once_unpaused_waits_for_a_slot(bool slotFreedMeanwhile)
    {
        Assets.MaxDownloads = 1;
        var running = Halfway();
        var queued = Downloader.DownloadAsync(ContentOf(cdn.Publish("b", 10)));

        queued.Pause();
        if (slotFreedMeanwhile)
        {
            cdn.Release();
            Finished(running);
        }

        game.StepFrames(5);
        Assert.Equal(Status.Paused, queued.status);
        queued.UnPause();
        if (!slotFreedMeanwhile)
        {
            game.StepFrames(5);
            Assert.Equal(Status.Wait, queued.status);
            cdn.Release();
        }

        Assert.Equal(Result.Success, Finished(queued).result);
        Assert.Equal(Result.Success, Finished(running).result);
        Assert.Equal([file.Name, "b"], cdn.RequestedFiles);
    }

    [Fact]
    public void Restarts_in_quick_succession_never_spoil_the_file()
    {
        // Eight megabytes keep the transfer going through many restarts.
        var large = cdn.Publish("large", 8 << 20);
        var request = Downloader.DownloadAsync(ContentOf(large));
        for (var i = 0; i < 60 && !request.isDone; i++)
        {
            var before = request.downloadedBytes;
            // Each round waits for the byte count to change, so that the restart falls into a
            // transfer that is writing.
            game.StepUntil(() => request.isDone || request.downloadedBytes != before);
            // All five calls come without a frame between them, so the old transfer may still be
            // closing when the new one opens the same partial file.
            request.Pause();
            request.UnPause();
            request.Cancel();
            request.Retry();
            request.Start();
        }

        Assert.Equal(Result.Success, Finished(request).result);
        AssertInPlace(large);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_a_request_aborts_its_transfer_and_leaves_no_file(bool halfway)
    {
        // One that is cleared as it is asked for has its transfer under way already, since a slot was free.
        var request = halfway ? Halfway() : Download();

        request.Clear();
        // Files are looked for only after the server has seen the hang-up and the downloader is
        // idle, since a late write could bring one back.
        game.StepUntil(() => cdn.Stalled == 0 && !Downloader.IsDownloading);

        Assert.Equal((Result.Cancelled, "User cancelled.", 0f), (request.result, request.error, request.progress));
        var folder = Path.GetDirectoryName(PathOf(file))!;
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
    }

    [Fact]
    public void A_file_deleted_during_its_transfer_is_reported()
    {
        var request = Halfway();

        // This deletes the file but leaves the transfer running, which then ends with nothing to
        // verify.
        request.content.Clear();
        cdn.Release();

        Assert.Equal("File not exist.", Finished(request).error);
    }

    [Fact]
    public void A_disk_that_refuses_fails_the_request_with_the_reason()
    {
        // A folder under the partial file's name makes it impossible to open that file for
        // writing.
        Directory.CreateDirectory(PartOf(file));
        Assert.Contains(PartOf(file), Finished(Download()).error);
        if (!OperatingSystem.IsLinux())
            return;

        Directory.Delete(PartOf(file));
        // Linux reports a full disk for each write to this device, so the failure comes while
        // writing and not on opening.
        File.CreateSymbolicLink(PartOf(file), "/dev/full");
        Assert.Contains("No space left", Finished(Download()).error);
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, "Download size 1001 mismatch to 1000")]
    [InlineData(-1, "count")]
    public void A_games_own_handler_has_its_file_verified_and_its_exception_contained(int count, string? error)
    {
        // The count is the length of the file written. For -1, Repeat is asked for -1001 items and
        // throws an exception that names its parameter "count", which must end up in the request's
        // error.
        Downloader.CreateHandler = request =>
            new WritingHandler(request, () => [.. file.Bytes.Concat(Enumerable.Repeat<byte>(0, count - 1000))]);

        var request = Finished(Download());

        Assert.Equal(error is null, request.result == Result.Success && request.error is null && File.Exists(PathOf(file)));
        Assert.Contains(error ?? "", request.error ?? "");
    }

    /// <summary>
    /// Repeated calls ask for the same URL, and get the same request while it is in progress.
    /// </summary>
    private DownloadRequest Download() => Downloader.DownloadAsync(ContentOf(file));

    /// <summary>
    /// Returns a request that has 500 bytes and whose server is stalled. The fault holds for one
    /// answer, so a later attempt is served normally.
    /// </summary>
    private DownloadRequest Halfway()
    {
        cdn.Misbehave(Fault.StallHalfway, file.Name, times: 1);
        var request = Download();
        game.StepUntil(() => request.downloadedBytes == 500 && cdn.Stalled == 1);
        return request;
    }

    /// <summary>
    /// Writes the whole file straight to its final path as it starts, and leaves the verdict to
    /// VerifyContent in the next update.
    /// </summary>
    private sealed class WritingHandler(DownloadRequest request, Func<byte[]> bytes) : IDownloadHandler
    {
        public void OnStart() => AtomicFile.Write(request.savePath, bytes());

        public void OnPause(bool paused) { }

        public bool Update()
        {
            request.VerifyContent();
            return false;
        }

        public void OnCancel() { }
    }
}
