using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace ombrel;

/// <summary>One manifest of a versions record.</summary>
public sealed class Version : Downloadable
{
    /// <summary>The build number; two versions of one name are the same build when it is equal.</summary>
    public int ver;

    /// <summary>Null until <see cref="Load"/> succeeds.</summary>
    [JsonIgnore]
    public Manifest? manifest;

    /// <summary>The manifest's file, which is a bundle despite its extension.</summary>
    public string GetFilename() => $"{name?.ToLowerInvariant()}_{hash}.json";

    /// <summary>The manifest, read from <paramref name="path"/> unless it is loaded; an empty one when the file will not load.</summary>
    public Manifest Load(string path) => TryLoad(path) ? manifest : new Manifest();

    [MemberNotNullWhen(true, nameof(manifest))]
    internal bool TryLoad(string path)
    {
        manifest ??= Read(path);
        if (manifest is null)
            GameConsole.Error($"File not found {path}");
        return manifest is not null;
    }

    private Manifest? Read(string path)
    {
        var bundle = Game.Current.Content.OpenBundle(path);
        try
        {
            if (bundle?.Load($"Assets/{name}.asset", typeof(Manifest)) is not Manifest loaded)
                return null;

            loaded.Name = name;
            if (FindFault(loaded.Downloadables) is not { } fault)
                return loaded;

            GameConsole.Error($"{path}: {fault}");
            return null;
        }
        finally
        {
            bundle?.Close(destroyLoadedAssets: false);
        }
    }
}
