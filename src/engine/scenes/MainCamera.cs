namespace Gangway.Engine;

/// <summary>Marks the object that stands for the player's point of view. The UI is drawn in the screen's space wherever it is.</summary>
public sealed class MainCamera : Component
{
    /// <summary>The first object with a running marker. This searches every scene, so keep the answer.</summary>
    public static SceneObject? Find() => Game.Current.Stage.ActiveObjects().Find(each => each.Get<MainCamera>() is { IsRunning: true });
}
