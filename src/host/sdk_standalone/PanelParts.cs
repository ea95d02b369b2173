namespace QKSDK;

/// <summary>Finds the parts of a panel by name. One that is missing is a <see cref="ContentException"/> that names it.</summary>
internal static class PanelParts
{
    public static T Part<T>(this SceneObject panel, string path) where T : Component =>
        panel.Find(path)?.Get<T>() ?? throw Missing<T>(panel.Name, path);

    /// <summary>Searches every active object.</summary>
    public static T Part<T>(this Stage stage, string path) where T : Component =>
        stage.Find(path)?.Get<T>() ?? throw Missing<T>("the scene", path);

    private static ContentException Missing<T>(string place, string path) => new(place, $"no {typeof(T).Name} is at \"{path}\"");
}
