/*
 * Tests how the downloader shares its slots among files and how a batch sums up the files in it.
 * Most tests set MaxDownloads or make the test server stall, send requests singly or through Send,
 * and then step the game. The server works on its own threads while updates run only when a test
 * steps, so a test can release a transfer between two updates and see what happens without one. A
 * waiting request may be readied in advance, to go out as soon as a slot is freed. Many tests
 * guard the count of slots: one lost would block the queue, and one too many would let extra files
 * run.
 */
using ombrel;
using static ombrel.DownloadRequestBase;

namespace Gangway.Tests;

public sealed class DownloadBatchTests : DownloadTest
{
    /// <summary>
    /// Counts the completed events that Send and some tests subscribe to, and starts at zero for
    /// each test.
    /// </summary>
    private int completions;

    [Fact]
    public void Five_files_transfer_at_once_and_the_batch_sums_their_figures()
    {
        var files = Publish(12);
        // The last file has 400 bytes on disk from before, which must count although its own
        // transfer does not start until later.
        AtomicFile.Write(PartOf(files[11]), files[11].Bytes[..400]);
        cdn.Misbehave(Fault.StallHalfway);

        // The first file is added twice but counted once: the total is 12000 and not 13000.
        var batch = Send([.. files, files[0]]);
        Assert.Equal((400ul, 12000ul), (batch.downloadedBytes, batch.downloadSize));
        // Five files stall at 500 of their 1000 bytes, which makes 2500, and the 400 from the disk
        // bring it to 2900.
        game.StepUntil(() => batch.downloadedBytes == 2900);
        game.Step(0.5);
        // The 2500 bytes that arrived, taken over half a second, give a bandwidth of 5000. The 400
        // from the disk have no part in it.
        Assert.Equal((5, 5000ul, 2900f / 12000), (cdn.Requests.Count, batch.bandwidth, batch.progress));
        cdn.Behave();
        Finished(batch);

        Assert.Equal((Result.Success, null, 12000ul, 1), (batch.result, batch.error, batch.downloadedBytes, completions));
        Assert.All(files, AssertInPlace);
    }

    [Fact]
    public void A_freed_slot_is_filled_in_the_same_frame()
    {
        Assets.MaxDownloads = 1;
        // ToArray sends both requests now and once. A lazy query would ask again at each use.
        var requests = Publish(2).Select(file => Downloader.DownloadAsync(ContentOf(file))).ToArray();

        Finished(requests[0]);

        // It may be over already: a slot is free once the answer is in, while the file is still being flushed.
        Assert.NotEqual(Status.Wait, requests[1].status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slot_freed_between_updates_goes_at_once_to_the_next_file_alone_unless_the_downloader_is_held(bool held)
    {
        Assets.MaxDownloads = 1;
        var files = Publish(3);
        cdn.Misbehave(Fault.StallHalfway);
        var batch = Send(files);
        // The copy keeps all three requests at hand while the batch goes on working.
        var requests = batch.working.ToArray();
        game.StepUntil(() => cdn.Stalled == 1);
        if (held)
            Downloader.Pause();

        // No update runs meanwhile.
        cdn.Release();
        if (!held)
        {
            // The server sees the second file although no update has run, and the request's status
            // still says Wait, since it changes only in an update.
            Assert.True(SpinWait.SpinUntil(() => cdn.RequestedFiles.Count == 2, TimeSpan.FromSeconds(10)));
            Assert.Equal(Status.Wait, requests[1].status);
        }

        game.StepFrames(5);
        Assert.Equal(
            held ? (Status.Paused, Status.Wait) : (Status.Progressing, Status.Wait),
            (requests[held ? 0 : 1].status, requests[2].status));
        // The third file has not gone out in either case: one freed slot lets one file through,
        // and none while the downloader is held.
        Assert.Equal([.. files.Take(held ? 1 : 2).Select(file => file.Name)], cdn.RequestedFiles);

        cdn.Behave();
        Downloader.UnPause();
        Assert.Equal(Result.Success, Finished(batch).result);
        // A held transfer may have had its last bytes before its hang-up took hold, and is then not asked for again.
        Assert.Equal([.. files.Select(file => file.Name)], cdn.RequestedFiles.Distinct());
        Assert.All(files, AssertInPlace);
    }

    [Fact]
    public void A_readied_file_that_is_waited_for_goes_ahead_at_once_and_one_that_is_cancelled_never_goes_out()
    {
        Assets.MaxDownloads = 1;
        var files = Publish(3);
        // Only the first file stalls, and it keeps the single slot until the server behaves again.
        cdn.Misbehave(Fault.StallHalfway, files[0].Name);
        var batch = Send(files);
        var requests = batch.working.ToArray();
        game.StepUntil(() => cdn.Stalled == 1);

        // The wait must not depend on the slot, which the stalled file holds: no update runs that
        // could free it, so a wait for a turn would never end.
        requests[1].WaitForCompletion();
        // The two frames give the queue time to ready the third file before it is cancelled.
        game.StepFrames(2);
        requests[2].Cancel();
        cdn.Behave();

        Assert.Equal(("Failed to download 1 files.", Result.Success), (Finished(batch).error, requests[1].result));
        game.StepFrames(2);
        Assert.Equal([files[0].Name, files[1].Name], cdn.RequestedFiles);
    }

    [Fact]
    public void A_readied_file_that_is_waited_for_ends_without_handing_on_a_slot_that_it_never_had()
    {
        Assets.MaxDownloads = 2;
        var files = Publish(4);
        cdn.Misbehave(Fault.StallHalfway);
        // A fault set for one name goes before the general one, so the third file is served whole
        // while the first two stall.
        cdn.Misbehave(Fault.None, files[2].Name);
        var requests = files.Select(file => Downloader.DownloadAsync(ContentOf(file))).ToArray();
        game.StepUntil(() => cdn.Stalled == 2);

        requests[2].WaitForCompletion();
        game.Step();

        // Both slots are still taken by stalled files. Had the third handed on a slot as it ended,
        // the fourth would now be the third file running at once.
        Assert.Equal((Result.Success, Status.Wait), (requests[2].result, requests[3].status));
        cdn.Behave();
        Assert.All(requests, request => Assert.Equal(Result.Success, Finished(request).result));
        Assert.All(files, AssertInPlace);
    }

    [Fact]
    public void A_readied_file_holds_up_no_download_of_the_same_path_from_another_url_while_it_waits_for_its_turn()
    {
        Assets.MaxDownloads = 1;
        // Both addresses serve the same bytes for the same path, so the file on disk is right
        // whichever request puts it there.
        var bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(1000);
        var (moved, original) = (cdn.Publish("moved", bytes), cdn.Publish("original", bytes));
        cdn.Misbehave(Fault.StallHalfway, moved.Name);
        var path = game.ScratchPath("downloads/shared.bundle");
        var running = Downloader.DownloadAsync(DownloadContent.Get(moved.Url, path, moved.Hash, moved.Size));
        game.StepUntil(() => cdn.Stalled == 1);

        // Paused, the running file keeps its slot; the other is readied behind it, and the running one resumes.
        running.Pause();
        var queued = Downloader.DownloadAsync(DownloadContent.Get(original.Url, path, original.Hash, original.Size));
        game.Step();
        cdn.Behave();
        running.UnPause();

        // Neither request would end if the waiting one claimed the path: the running one would
        // need the path, and the other the slot.
        Assert.Equal((Result.Success, Result.Success), (Finished(running).result, Finished(queued).result));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_readied_file_that_ends_while_queued_behind_one_that_needs_a_slot_gives_its_slot_back()
    {
        Assets.MaxDownloads = 1;
        var files = Publish(4);
        cdn.Misbehave(Fault.StallHalfway, files[0].Name);
        var requests = files.Select(file => Downloader.DownloadAsync(ContentOf(file))).ToArray();
        var (cancelled, head, behind) = (requests[1], requests[2], requests[3]);
        game.StepUntil(() => cdn.Stalled == 1);

        // Cancelled in the update after the queue has moved on, the head leaves its place to the file behind it, which is
        // readied; retried, it is the head again, and needs a slot.
        cancelled.completed += _ => head.Cancel();
        cancelled.Cancel();
        game.Step();
        head.Retry();

        // No update runs meanwhile: the readied file takes the freed slot and is whole before its request starts.
        cdn.Release();
        // The file on disk shows that the transfer went through to its final place before any
        // update could start its request.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(PathOf(files[3])), TimeSpan.FromSeconds(10)));

        // There is one slot in all. If the file that is already whole kept it, the head would wait
        // for ever.
        Assert.Equal(
            (Result.Success, Result.Success, Result.Success),
            (Finished(requests[0]).result, Finished(head).result, Finished(behind).result));
        Assert.All(files.Where(file => file != files[1]), AssertInPlace);
    }

    [Fact]
    public void A_file_that_finds_a_slot_free_starts_at_once_and_the_others_wait_for_one()
    {
        Assets.MaxDownloads = 2;
        var batch = Send(Publish(3));

        // No step has been taken since Send, so the first two started within the call itself.
        Assert.Equal([Status.Progressing, Status.Progressing, Status.Wait], batch.working.Select(request => request.status));
        Downloader.Pause();
        var held = Downloader.DownloadAsync(ContentOf(cdn.Publish("held", 10)));
        Assert.Equal(Status.Wait, held.status);
        Downloader.UnPause();
        Assert.Equal((Result.Success, Result.Success), (Finished(batch).result, Finished(held).result));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_a_games_handler_asks_for_as_its_own_starts_or_pauses_waits_for_its_turn(bool onPause)
    {
        // The spare slot matters in the pause case: the second file could start at once, and must
        // wait all the same because the downloader is pausing. In the start case the first file
        // takes the only slot.
        Assets.MaxDownloads = (byte)(onPause ? 2 : 1);
        var (first, second) = (cdn.Publish("first", 10), cdn.Publish("second", 10));
        DownloadRequest? asked = null;
        // Only the first file gets the asking handler, so that the second does not ask in turn.
        // The ??= keeps later calls from asking again.
        Downloader.CreateHandler = request => request.url != first.Url
            ? new DownloadHandlerUWR(request)
            : new AskingHandler(new DownloadHandlerUWR(request), onPause, () => asked ??= Downloader.DownloadAsync(ContentOf(second)));

        var running = Downloader.DownloadAsync(ContentOf(first));
        if (onPause)
            Downloader.Pause();

        Assert.Equal((onPause ? Status.Paused : Status.Progressing, Status.Wait), (running.status, asked!.status));
        Downloader.UnPause();
        Assert.Equal((Result.Success, Result.Success), (Finished(running).result, Finished(asked).result));
    }

    [Fact]
    public void A_file_asked_for_once_the_downloader_has_stopped_is_not_started()
    {
        var files = Publish(2);
        cdn.Misbehave(Fault.Silent);
        var batch = Send(files[..1]);
        DownloadRequest? asked = null;
        // Destroy cancels the batch, which raises this event, so the new request arrives while the
        // downloader is shutting down.
        batch.completed += _ => asked = Downloader.DownloadAsync(ContentOf(files[1]));
        game.StepUntil(() => cdn.Stalled == 1);

        Downloads.Destroy();
        game.Step();

        Assert.Equal((Result.Cancelled, Status.Wait), (batch.result, asked!.status));
    }

    /// <summary>
    /// Seven of eight files fail. Online each is tried three times, which makes 1 + 21 = 22
    /// requests; offline each is tried once, which makes 8.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void Failed_files_are_retried_while_online_and_the_batch_can_be_sent_again(bool online, int attempts)
    {
        var files = Publish(8);
        game.Device.IsOnline = online;
        cdn.Misbehave(Fault.ErrorPage);
        cdn.Misbehave(Fault.None, files[0].Name);

        var batch = Finished(Send(files));
        Assert.Equal((Result.Failed, "Failed to download 7 files.", 1), (batch.result, batch.error, completions));
        Assert.Equal(1 + (7 * attempts), cdn.Requests.Count);

        cdn.Behave();
        cdn.ClearRequests();
        // The handler from Send was used up by the first completion, so a new one is needed. The
        // count then reaches 2, where it would be 3 if the old one were still attached.
        batch.completed += _ => completions++;
        batch.Retry();
        // A second retry of a batch that is under way again has no effect: only the seven failed
        // files go out, once each.
        batch.Retry();
        Finished(batch);

        Assert.Equal((Result.Success, 8000ul, 2, 7), (batch.result, batch.downloadedBytes, completions, cdn.Requests.Count));
        Assert.All(files, AssertInPlace);
    }

    [Fact]
    public void Retrying_every_running_request_in_the_frame_of_its_failure_blocks_no_slot()
    {
        var files = Publish(5);
        // The five faults are used up by the five first attempts, so each retry gets a good
        // answer.
        cdn.Misbehave(Fault.ErrorPage, times: 5);
        var requests = files.Select(file => Downloader.DownloadAsync(ContentOf(file))).ToList();
        game.Step();

        requests.ForEach(request => request.WaitForCompletion());
        // All five have failed and are retried with no update in between, so their slots must be
        // accounted for without one. Ten requests in all show that a lone request is not retried
        // by itself, unlike a file in a batch.
        requests.ForEach(request => request.Retry());
        game.StepUntil(() => !Downloader.IsDownloading);

        Assert.All(files, AssertInPlace);
        Assert.Equal(10, cdn.Requests.Count);
    }

    [Fact]
    public void A_cancelled_file_counts_against_its_batch()
    {
        // With one slot the file is still queued when it is cancelled, so that nothing of it can have gone out.
        Assets.MaxDownloads = 1;
        var files = Publish(3);
        var batch = Send(files);

        // Asking for the same content returns the request that the batch already holds, so this
        // cancels the batch's own file.
        Downloader.DownloadAsync(ContentOf(files[1])).Cancel();

        Assert.Equal("Failed to download 1 files.", Finished(batch).error);
        Assert.DoesNotContain(files[1].Name, cdn.RequestedFiles);
    }

    [Fact]
    public void A_paused_batch_holds_its_queued_files_too_and_clearing_it_deletes_them_all()
    {
        var files = Publish(7);
        cdn.Misbehave(Fault.Silent);
        var batch = Send(files);

        batch.Pause();
        game.StepFrames(3);
        // The lookup returns the batch's own requests, and the queued ones must say Paused as
        // well, not Wait.
        Assert.All(files, file => Assert.Equal(Status.Paused, Downloader.DownloadAsync(ContentOf(file)).status));

        // The first five found slots free and started as they were sent; those that were queued have not gone out.
        Assert.DoesNotContain(files[5..], file => cdn.RequestedFiles.Contains(file.Name));
        cdn.Behave();
        batch.UnPause();
        Assert.Equal(Result.Success, Finished(batch).result);

        batch.Clear();
        Assert.DoesNotContain(files, file => File.Exists(PathOf(file)));
    }

    [Fact]
    public void Cancelling_everything_releases_the_holders_of_running_and_queued_requests()
    {
        var files = Publish(7);
        cdn.Misbehave(Fault.Silent);
        var batch = Send(files);
        // The seventh file is shared between the batch and this caller, and still queued when
        // everything is cancelled.
        var last = Downloader.DownloadAsync(ContentOf(files[6]));
        last.completed += _ => completions++;
        game.StepUntil(() => cdn.Stalled == 5);

        Downloader.CancelAll();

        // Both completions are raised within CancelAll, with no step needed. The two are the batch
        // and the lone holder.
        Assert.Equal((Result.Cancelled, Result.Cancelled, 2, false), (batch.result, last.result, completions, Downloader.IsDownloading));
        game.StepUntil(() => cdn.Stalled == 0);
    }

    [Fact]
    public void An_idle_downloader_allocates_nothing()
    {
        // One whole download comes first, so that what is allocated on first use is not measured.
        Finished(Send(Publish(1)));
        game.StepFrames(3);

        // The figure covers this thread alone, so the server's own threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.StepFrames(10);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>A game's handler that asks for another file as its transfer starts, or as it pauses.</summary>
    private sealed class AskingHandler(IDownloadHandler inner, bool onPause, Action ask) : IDownloadHandler
    {
        /// <summary>
        /// The question is put before the inner handler starts, which is while the downloader is
        /// still in the middle of starting this request.
        /// </summary>
        public void OnStart()
        {
            if (!onPause)
                ask();
            inner.OnStart();
        }

        public void OnPause(bool paused)
        {
            // OnPause is called for resuming too, and only the pause may ask.
            if (onPause && paused)
                ask();
            inner.OnPause(paused);
        }

        public bool Update() => inner.Update();

        public void OnCancel() => inner.OnCancel();
    }

    /// <summary>
    /// Each file has exactly 1000 bytes, on which the sums in the tests rest.
    /// </summary>
    private TestCdn.Published[] Publish(int count) => [.. Enumerable.Range(0, count).Select(i => cdn.Publish($"{i}.bundle", 1000))];

    private DownloadRequestBatch Send(TestCdn.Published[] files)
    {
        // The handler is attached before SendRequest, which may start files within the call.
        var batch = DownloadRequestBatch.Create();
        Array.ForEach(files, file => batch.AddContent(ContentOf(file)));
        batch.completed += _ => completions++;
        batch.SendRequest();
        return batch;
    }
}
