/*
 * Checks that FollowTarget keeps its starting offset in world space, takes the enabled main camera
 * when no target is given, and stays put once the target is gone or was never there.
 */
using System.Numerics;

namespace Gangway.Tests;

public sealed class FollowTargetTests : GameTest
{
    [Theory]
    [InlineData("""{ "target": "hero" }""", "Hero")]
    [InlineData("{}", "Camera")]
    public void It_keeps_its_distance_in_the_world_until_the_target_is_destroyed(string fields, string followed)
    {
        game.LoadObjects($$"""
            { "name": "Spare camera", "components": { "MainCamera": { "Enabled": false } } },
            { "name": "Camera", "position": [0, 0, -10], "components": { "MainCamera": {} } },
            { "name": "Hero", "id": "hero", "position": [4, 2] },
            { "name": "Group", "position": [4, 0], "scale": [2, 2], "children": [
              { "name": "Follower", "components": { "App.FollowTarget": {{fields}} } }
            ] }
            """);
        var (follower, target) = (game.Find("Follower"), game.Find(followed));

        // The follower starts at (4, 0, 0). Its offset from the hero is (0, -2, 0) and from the
        // camera (4, 0, 10), so the same move leads to (5, 0, 3) in both cases. The group's scale
        // of 2 would show up if local positions were used, and the angle must not be copied.
        target.LocalPosition += new Vector3(1, 0, 3);
        target.LocalAngle = 90;
        game.Step();
        Assert.Equal((new Vector3(5, 0, 3), 0), (follower.WorldPosition, follower.LocalAngle));

        // Moved and destroyed before the next step, so the follower must not take up this last
        // position.
        target.LocalPosition = Vector3.Zero;
        target.DestroyNow();
        game.Step();
        Assert.Equal(new Vector3(5, 0, 3), follower.WorldPosition);
        Assert.Empty(game.Lines);
    }

    [Fact]
    public void With_nothing_to_follow_it_says_so_once_and_stays()
    {
        game.LoadObjects("""{ "name": "Follower", "position": [1, 2], "components": { "App.FollowTarget": {} } }""");
        game.StepFrames(3);

        Assert.Equal(["FollowTarget needs a target to be assigned"], game.LinesOf(LogKind.Info));
        Assert.Equal(new Vector3(1, 2, 0), game.Find("Follower").WorldPosition);
    }
}
