using System.Numerics;

namespace Gangway.Engine;

/// <summary>Turns the files of a bundle or a folder into assets, and hands out the same objects for as long as they are in use.</summary>
public abstract class AssetSource : EngineObject
{
    // Weak, so that an asset that nobody holds any more does not stay in memory as long as its source.
    private readonly Dictionary<(string Path, Type Stored), WeakReference<EngineObject>[]> loaded = [];
    private readonly HashSet<string> building = [];

    private protected AssetSource() { }

    public abstract bool Contains(string path);

    /// <summary>The asset, or null when there is none of that type. A damaged file is logged and gives null too.</summary>
    public EngineObject? Load(string path, Type type) => LoadAll(path, type).FirstOrDefault();

    /// <summary>The asset and its sub-assets, as far as they are of that type.</summary>
    public EngineObject[] LoadAll(string path, Type type) => LoggingDamage(() => LoadOrThrow(path, type));

    /// <summary>Like <see cref="LoadAll"/>, but reads, checks and decodes the file in the background.</summary>
    public AssetLoad BeginLoad(string path, Type type)
    {
        var stored = Contains(path) ? AssetKinds.StoredType(path, type) : null;
        var content = stored is null ? Task.FromResult<object?>(null)
            : Alive(path, stored).Any(type.IsInstanceOfType) ? Task.FromResult<object?>(null)
            : Task.Run<object?>(() => ReadContent(path, stored));
        return new AssetLoad(content, () => LoadOrThrow(path, type, content.GetAwaiter().GetResult()));
    }

    /// <summary>Like <see cref="LoadAll"/>, on this thread, with the answer to whether the file was damaged.</summary>
    public AssetLoad LoadNow(string path, Type type) => new(Task.CompletedTask, () => LoadOrThrow(path, type));

    /// <summary>Checked bytes, or a <see cref="ContentException"/>. Any thread may call it.</summary>
    internal abstract byte[] ReadFile(string path);

    internal abstract string LabelOf(string path);

    internal EngineObject[] LoadOrThrow(string path, Type type, object? content = null)
    {
        if (!Contains(path) || AssetKinds.StoredType(path, type) is not { } stored)
            return [];

        var assets = Alive(path, stored);
        if (stored == typeof(Texture))
            assets = WithSprites(path, assets, content);
        else if (assets.Length == 0)
            assets = [Build(path, stored, (byte[])(content ?? ReadFile(path)))];

        loaded[(path, stored)] = Array.ConvertAll(assets, asset => new WeakReference<EngineObject>(asset));
        return Array.FindAll(assets, type.IsInstanceOfType);
    }

    private protected void DestroyLoadedAssets()
    {
        foreach (var asset in loaded.Keys.SelectMany(key => Alive(key.Path, key.Stored)))
            asset.DestroyNow();
        loaded.Clear();
    }

    private static EngineObject[] LoggingDamage(Func<EngineObject[]> load)
    {
        try
        {
            return load();
        }
        catch (ContentException damaged)
        {
            GameConsole.Error(damaged.Message);
            return [];
        }
    }

    private EngineObject[] Alive(string path, Type stored) =>
    [
        .. loaded.GetValueOrDefault((path, stored), [])
            .Select(reference => reference.TryGetTarget(out var asset) && asset.IsLive ? asset : null).OfType<EngineObject>(),
    ];

    private object ReadContent(string path, Type stored) =>
        stored == typeof(Texture) ? Texture.Decode(ReadFile(path), LabelOf(path)) : ReadFile(path);

    private EngineObject Build(string path, Type stored, byte[] bytes)
    {
        var file = new AssetFile(this, path);
        if (!building.Add(path))
            throw new ContentException(file.Label, "the asset refers to itself");

        try
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var asset = stored == typeof(TextFile) ? new TextFile(bytes)
                : stored == typeof(Template) ? new Template(new SceneFile(file, bytes))
                : (EngineObject)FieldJson.Read(stored, bytes, file.Label, new FieldReader { Resolve = file.Resolve }, name);
            asset.Name = name;
            return asset;
        }
        finally
        {
            building.Remove(path);
        }
    }

    /// <summary>The texture, then its sprites, reusing those that are still in use.</summary>
    private EngineObject[] WithSprites(string path, EngineObject[] alive, object? decoded)
    {
        var texture = alive.OfType<Texture>().FirstOrDefault() ?? (Texture)(decoded ?? ReadContent(path, typeof(Texture)));
        texture.Name = Path.GetFileNameWithoutExtension(path);
        var kept = alive.OfType<Sprite>().Where(sprite => sprite.Texture == texture).ToLookup(sprite => sprite.Name);
        var sprites = Regions(path, texture)
            .Select(each => kept[each.Name].FirstOrDefault() ?? new Sprite(texture, each.Region) { Name = each.Name });
        return [texture, .. sprites];
    }

    private IEnumerable<(string Name, Rect Region)> Regions(string path, Texture texture)
    {
        var list = path + AssetKinds.SpritesExtension;
        if (!Contains(list))
            return [(texture.Name, Rect.Unit)];

        // The file counts pixels from the top left, as picture editors do.
        var atlas = (Atlas)FieldJson.Read(typeof(Atlas), ReadFile(list), LabelOf(list), new FieldReader { Strict = true });
        return atlas.sprites.Select(sprite => (sprite.Key, new Rect(
            new Vector2(sprite.Value.X, texture.Size.Y - sprite.Value.Max.Y) / texture.Size, sprite.Value.Size / texture.Size)));
    }

    private sealed class Atlas
    {
        public Dictionary<string, Rect> sprites = [];
    }
}
