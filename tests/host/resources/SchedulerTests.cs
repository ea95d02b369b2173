/*
 * Checks the order, limits and error handling of the Scheduler, with small requests whose steps
 * are delegates. A request that is sent only waits; game.Step runs one frame, in which the
 * scheduler starts and ticks requests by priority until its time for the frame is used up. Probe
 * and Urgent let a case act inside these steps, and the events list records what happened in which
 * order.
 */
using ombrel;

namespace Gangway.Tests;

public sealed class SchedulerTests : GameTest
{
    private readonly List<string> events = [];

    public SchedulerTests()
    {
        // The extra frame gets the start of the assets out of the way, so the cases begin with an
        // idle scheduler.
        Assets.Initialize();
        game.Step();
    }

    [Fact]
    public void Lower_priorities_run_first_and_an_overrun_leaves_the_rest_for_the_next_frame()
    {
        // Sent first but expected last, since the urgent requests go ahead of it.
        ActionRequest.CallAsync(() => events.Add("usual")).completed += _ => events.Add("handler");
        Assets.Send(new Urgent { start = () => events.Add("first") });
        // Uses up the frame's time from within, so "third" has to wait although its priority is
        // the same.
        Assets.Send(new Urgent { start = () => game.Clock.Advance(0.02) });
        Assets.Send(new Urgent { start = () => events.Add("third") });
        Assert.False(Scheduler.Working);

        game.Step();
        Assert.Equal(["first"], events);

        game.Step();
        Assert.Equal(["first", "third", "usual", "handler"], events);
    }

    [Fact]
    public void A_queue_keeps_to_its_limit_and_takes_a_request_once()
    {
        var requests = Enumerable.Range(0, 15).Select(_ => Assets.Send(new Probe())).ToList();
        // Sends each request a second time; a queue that took it twice would show more than 14 in
        // the dump below.
        requests.ForEach(request => request.SendRequest());
        int Running() => requests.Count(request => request.status == Request.Status.Processing);

        game.Step();
        Assert.Equal(10, Running());

        requests[0].Cancel();
        game.StepFrames(2);
        // The cancelled request frees a slot and a waiting one takes it: 9 + 1 = 10, with 4 still
        // queued.
        Assert.Equal(10, Running());

        // Zero means no limit: the 4 that wait join the 10, which gives the 14 in the dump.
        Scheduler.MaxRequests = 0;
        game.StepFrames(2);
        Scheduler.Dump();
        Assert.Contains(
            "key: Probe\nmaxRequests: 0\npriority: 1\nworking: True\nprocessing: 14\nqueue: 0\n", game.Lines[^1].ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_that_throws_fails_once_and_holds_up_no_other(bool atStart)
    {
        static void Throw() => throw new InvalidOperationException("broken");
        var broken = Assets.Send(atStart ? new Urgent { start = Throw } : new Urgent { update = Throw });
        // This handler throws as well, and the one after it must still run. That makes the two
        // logged errors: one for the request, one for the handler.
        broken.completed += _ => Throw();
        broken.completed += request => events.Add($"{request.result} {request.error}");
        var other = ActionRequest.CallAsync(() => { });

        game.StepFrames(5);

        Assert.Equal(["Failed broken"], events);
        Assert.Equal(Request.Result.Success, other.result);
        Assert.Equal(2, game.Errors.Count);
        Assert.False(Scheduler.Working);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_set_back_to_wait_while_it_runs_is_ticked_and_not_started_again(bool reset)
    {
        var (starts, ticks) = (0, 0);
        var request = new Probe { start = () => starts++ };
        request.update = () =>
        {
            // The first tick sets the request back, the second does nothing and the third ends it.
            // A restart would raise starts to 2.
            if (++ticks == 3)
                request.SetResult(Request.Result.Success);
            else if (ticks > 1)
                return;
            else if (reset)
                request.Reset();
            else
                request.SetResult(Request.Result.Default);
        };

        Assets.Send(request);
        game.StepFrames(5);

        Assert.Equal((1, 3, Request.Result.Success), (starts, ticks, request.result));
        Assert.False(Scheduler.Working);
    }

    [Fact]
    public void A_handler_added_during_a_completion_waits_for_the_next()
    {
        var request = new Request();
        request.completed += _ => request.completed += _ => events.Add("late");

        request.Complete();
        Assert.Empty(events);

        // Handlers are used up by the completion that calls them. If they stayed, the third call
        // would bring the list to three entries.
        request.Complete();
        request.Complete();
        Assert.Equal(["late"], events);
    }

    [Fact]
    public void An_idle_frame_allocates_nothing()
    {
        // One request and a second of frames first, so that one-time allocations are over before
        // the measurement.
        ActionRequest.CallAsync(() => { });
        game.StepFor(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.StepFor(1);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Without an update delegate it never sets a result and stays in processing until it is
    /// cancelled, which is what the limit test relies on.
    /// </summary>
    private class Probe : Request
    {
        public Action? start;
        public Action? update;

        protected override void OnStart() => start?.Invoke();

        protected override void OnUpdated() => update?.Invoke();
    }

    /// <summary>
    /// Goes before Probe, whose priority is 1 in the dump.
    /// </summary>
    private sealed class Urgent : Probe
    {
        public override int priority => 0;
    }
}
