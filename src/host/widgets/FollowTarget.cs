using System.Numerics;

namespace App;

/// <summary>Keeps its object as far from a target as it was at the start. Once the target is destroyed, it stays where it is.</summary>
public sealed class FollowTarget : Component
{
    /// <summary>The main camera, when none is set by the start.</summary>
    public SceneObject? target;

    private bool enable;
    private Vector3 playerOffset;

    protected override void Started()
    {
        target = target is { IsLive: true } ? target : MainCamera.Find();
        if (target is null)
        {
            GameConsole.Info("FollowTarget needs a target to be assigned");
            return;
        }

        enable = true;
        playerOffset = target.WorldPosition - Owner.WorldPosition;
    }

    protected override void Tick()
    {
        if (enable && target is { IsLive: true })
            Owner.WorldPosition = target.WorldPosition - playerOffset;
    }
}
