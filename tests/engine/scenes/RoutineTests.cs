using System.Collections;

namespace Gangway.Tests;

public sealed class RoutineTests : GameTest
{
    private readonly Component owner;
    private readonly List<string> reached = [];

    public RoutineTests() => owner = new SceneObject("owner").Add<UiLayer>();

    [Fact]
    public void Each_kind_of_wait_resumes_when_it_is_over()
    {
        var open = false;
        IEnumerator Steps()
        {
            reached.Add("start");
            yield return null;
            reached.Add("frame");
            yield return Wait.Seconds(1);
            reached.Add("time");
            yield return Wait.Until(() => open);
            reached.Add("condition");
            yield return Frames(2);
            reached.Add("inner");
            yield return owner.Run(Frames(1));
            reached.Add("other");
        }

        var routine = owner.Run(Steps());
        Assert.Equal(["start"], reached);
        game.Step();
        game.Engine.Time.Scale = 0;
        game.Step(5);
        Assert.Equal("frame", reached[^1]);
        game.Engine.Time.Scale = 2;
        game.Step(0.5);
        game.Step();
        Assert.Equal("time", reached[^1]);
        open = true;
        game.StepFrames(2);
        Assert.Equal("condition", reached[^1]);
        game.Step();
        Assert.Equal("inner", reached[^1]);
        game.StepUntil(() => routine.IsDone);
        Assert.Equal("other", reached[^1]);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("throw")]
    public void A_routine_that_is_cut_short_cleans_up_and_goes_no_further(string how)
    {
        IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                reached.Add("too far");
            }
            finally
            {
                reached.Add("cleaned");
            }
        }

        var routine = owner.Run(Outer());
        if (how == "stop")
            routine.Stop();
        if (how == "destroy")
            owner.Owner.DestroyNow();
        game.StepFrames(3);

        Assert.True(routine.IsDone);
        Assert.Equal(["cleaned"], reached);
        Assert.Equal(how == "throw" ? 1 : 0, game.Errors.Count);
    }

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
            yield return null;
    }
}
