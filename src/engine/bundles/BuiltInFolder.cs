namespace Gangway.Engine;

internal sealed class BuiltInFolder(string folder) : AssetSource
{
    // A scene in a downloaded bundle may name any path, and must not reach outside the package with it.
    public override bool Contains(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..") && File.Exists(LabelOf(path));

    internal override byte[] ReadFile(string path) => ContentLibrary.ReadFile(LabelOf(path));

    internal override string LabelOf(string path) => Path.Combine(folder, path);
}
