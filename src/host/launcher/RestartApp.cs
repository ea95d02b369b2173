namespace App;

/// <summary>The component of the transit scene: it destroys what was kept alive and loads the launch scene again.</summary>
public sealed class RestartApp : Component
{
    internal const string TransitScene = "EmptyScene";
    internal const string LaunchScene = "LaunchScene";

    // The resource manager initialises once in a process, so its driver stays.
    private const string Spared = "ombrel";

    internal static void Begin() => Load(TransitScene);

    protected override void Started()
    {
        // The module that runs after the restart must hear nothing of the old connection, not even its close.
        if (Singleton<NetworkManager>.IsCreated())
            NetworkManager.Instance.Abandon();

        foreach (var each in Game.Current.Stage.ActiveObjects().Where(each => each.Scene!.IsKeptAlive && each.Name != Spared))
        {
            Logger.Log("destroy ", each.Name);
            each.Destroy();
        }

        Load(LaunchScene);
    }

    private static void Load(string scene)
    {
        if (Game.Current.Stage.BeginLoadScene(scene) is null)
            Logger.LogE($"The restart needs the scene {scene}, which the package lacks.");
    }
}
