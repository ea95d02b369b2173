using System.Numerics;

namespace Gangway.Tests;

public sealed class LifecycleTests : GameTest
{
    [Fact]
    public void The_steps_run_in_their_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent") { Active = false };
        var probe = new SceneObject("child", parent).Add<Probe>();
        game.Step();
        Assert.Empty(probe.Steps);

        parent.Active = true;
        game.StepFrames(2);
        probe.Enabled = false;
        game.Step();
        probe.Enabled = true;
        parent.Destroy();
        Assert.True(probe.IsLive);
        game.StepFrames(2);

        Assert.Equal("created activated started tick deactivated activated tick deactivated destroyed", string.Join(' ', probe.Steps));
        Assert.False(probe.IsLive || probe.Owner.IsLive);
        Assert.Null(game.Stage.Find<Probe>());
    }

    [Fact]
    public void A_step_that_throws_or_destroys_its_own_object_does_not_stop_the_frame()
    {
        new SceneObject("throws").Add<Probe>().OnTick = _ => throw new InvalidOperationException("boom");
        new SceneObject("leaves").Add<Probe>().OnTick = probe => probe.Owner.DestroyNow();
        var last = new SceneObject("last").Add<Probe>();

        game.StepFrames(2);

        Assert.Equal("tick", last.Steps[^1]);
        Assert.Equal(["InvalidOperationException: boom"], game.Errors);
    }

    [Fact]
    public void A_scene_load_replaces_everything_but_the_kept_alive_set()
    {
        game.WriteBuiltIn("Next.scene", """{ "objects": [{ "name": "next" }] }""");
        var (gone, kept) = (new SceneObject("gone"), new SceneObject("kept"));
        var child = new SceneObject("child", kept);
        kept.KeepAlive();
        game.Stage.LoadScene("Next", additive: true);

        var load = game.Stage.BeginLoadScene("Next")!;
        load.MayActivate = false;
        game.StepFrames(2);
        Assert.True(load is { IsDone: false, Progress: SceneOperation.Ready } && gone.IsLive);
        load.MayActivate = true;
        game.Step();

        Assert.Equal(["next", "kept", "child"], game.Stage.ActiveObjects().Select(each => each.Name));
        Assert.Single(game.Stage.Scenes);
        Assert.Same(child, game.Stage.Find("kept/child"));
    }

    [Fact]
    public void World_positions_follow_the_parent_and_can_survive_a_move()
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2), LocalAngle = 90 };
        var child = new SceneObject("child", parent) { LocalPosition = new Vector3(1, 0, 0) };
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), child.WorldPosition) < 1e-4);

        child.MoveUnder(null, keepWorldPosition: true);

        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), child.LocalPosition) < 1e-4);
        Assert.Throws<ArgumentException>(() => parent.MoveUnder(new SceneObject("own child", parent)));
    }

    private sealed class Probe : Component
    {
        public List<string> Steps { get; } = [];

        public Action<Probe>? OnTick { get; set; }

        protected override void Created() => Steps.Add("created");

        protected override void Activated() => Steps.Add("activated");

        protected override void Started() => Steps.Add("started");

        protected override void Tick()
        {
            Steps.Add("tick");
            OnTick?.Invoke(this);
        }

        protected override void Deactivated() => Steps.Add("deactivated");

        protected override void Destroyed() => Steps.Add("destroyed");
    }
}
