/*
 * Keeps material values in one dictionary per value type, so the same name can hold, say, a colour
 * and a number side by side. Both Set and CopyFrom write through Store, which asks for a redraw
 * only if IsDrawn is on and the value differs, while Clear makes its own request. Reading changes
 * nothing and asks for no redraw.
 */
using System.Numerics;

namespace Gangway.Engine;

/// <summary>Named values for a material. Reading a name that holds no value of the type asked for gives zero or null.</summary>
public sealed class PropertyBlock
{
    [SceneField] private readonly Dictionary<string, Color> colors = [];
    [SceneField] private readonly Dictionary<string, Vector4> vectors = [];
    [SceneField] private readonly Dictionary<string, float> numbers = [];
    [SceneField] private readonly Dictionary<string, int> integers = [];
    [SceneField] private readonly Dictionary<string, Texture?> textures = [];

    public bool IsEmpty => colors.Count + vectors.Count + numbers.Count + integers.Count + textures.Count == 0;

    /// <summary>Set on the block of a material, whose changes show on the screen.</summary>
    internal bool IsDrawn { get; set; }

    /// <summary>
    /// A texture name stored with null, or whose texture has since been destroyed, still counts
    /// here, although TextureOf gives null for it.
    /// </summary>
    public bool Has(string name) =>
        colors.ContainsKey(name) || vectors.ContainsKey(name) || numbers.ContainsKey(name)
        || integers.ContainsKey(name) || textures.ContainsKey(name);

    public Color ColorOf(string name) => colors.GetValueOrDefault(name);

    public Vector4 VectorOf(string name) => vectors.GetValueOrDefault(name);

    public float NumberOf(string name) => numbers.GetValueOrDefault(name);

    public int IntegerOf(string name) => integers.GetValueOrDefault(name);

    /// <summary>
    /// A destroyed texture stays in the dictionary but reads as null, which lets Renderer.DrawMesh
    /// fall back to the graphic's own texture.
    /// </summary>
    public Texture? TextureOf(string name) => textures.GetValueOrDefault(name) is { IsLive: true } texture ? texture : null;

    public void Set(string name, Color value) => Store(colors, name, value);

    public void Set(string name, Vector4 value) => Store(vectors, name, value);

    public void Set(string name, float value) => Store(numbers, name, value);

    /// <summary>
    /// The argument's type picks the dictionary: after Set(name, 1) IntegerOf gives 1 but NumberOf
    /// still gives 0, whereas 1f would do the reverse.
    /// </summary>
    public void Set(string name, int value) => Store(integers, name, value);

    public void Set(string name, Texture? value) => Store(textures, name, value);

    public void Clear()
    {
        if (IsDrawn)
            Redraw.Request();
        colors.Clear();
        vectors.Clear();
        numbers.Clear();
        integers.Clear();
        textures.Clear();
    }

    /// <summary>Replaces everything in this block with what <paramref name="other"/> holds.</summary>
    public void CopyFrom(PropertyBlock other)
    {
        // Clearing first drops names that the other block lacks. The other block must not be this
        // one, whose values would be gone before the copying.
        Clear();
        Copy(other.colors, colors);
        Copy(other.vectors, vectors);
        Copy(other.numbers, numbers);
        Copy(other.integers, integers);
        Copy(other.textures, textures);
    }

    private void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (name, value) in from)
            Store(to, name, value);
    }

    private void Store<T>(Dictionary<string, T> values, string name, T value)
    {
        // A name not yet stored counts as a change even if its value is zero, so storing 0 twice
        // under a new name requests one redraw.
        if (IsDrawn && !(values.TryGetValue(name, out var old) && EqualityComparer<T>.Default.Equals(old, value)))
            Redraw.Request();
        values[name] = value;
    }
}
