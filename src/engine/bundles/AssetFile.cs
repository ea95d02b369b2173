namespace Gangway.Engine;

/// <summary>One file of a bundle or of the built-in resources.</summary>
internal sealed record AssetFile(AssetSource Source, string Path)
{
    public string Label => Source.LabelOf(Path);

    public byte[] Read() => Source.ReadFile(Path);

    /// <summary>
    /// Loads an asset that this file refers to as "path" or "path#sub-asset": from the same source if that has it, else from
    /// another open bundle or the built-in resources.
    /// </summary>
    public object Resolve(string reference, Type type)
    {
        var parts = reference.Split('#', 2);
        var source = Source.Contains(parts[0]) ? Source : Game.Current.Content.SourceOf(parts[0]);
        return source?.LoadOrThrow(parts[0], type).FirstOrDefault(asset => parts.Length == 1 || asset.Name == parts[1])
            ?? throw new FormatException($"no {type.Name} \"{reference}\" is in an open bundle or built in");
    }
}
