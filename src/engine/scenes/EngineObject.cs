using System.Text.Json.Serialization;

namespace Gangway.Engine;

/// <summary>
/// Anything that the engine can destroy: scene objects, components and assets. A destroyed object counts as absent,
/// so a reference that may have outlived its object is tested with <c>is { IsLive: true }</c>.
/// </summary>
public abstract class EngineObject
{
    [JsonIgnore]
    public virtual string Name { get; set; } = "";

    [JsonIgnore]
    public bool IsLive { get; private protected set; } = true;

    /// <summary>Destroys the object when the current frame ends.</summary>
    public void Destroy() => Game.Current.Stage.DestroyAtFrameEnd(this);

    public virtual void DestroyNow() => IsLive = false;

    public override string ToString() => $"{Name} ({GetType().FullName})";
}
