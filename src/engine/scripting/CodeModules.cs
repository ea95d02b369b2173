using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Gangway.Engine;

/// <summary>The code modules whose types files can name, in load order. A module is never unloaded.</summary>
public sealed class CodeModules
{
    private static readonly string EnginePrefix = typeof(Game).Namespace + ".";

    private readonly List<Assembly> modules = [typeof(Game).Assembly];

    internal CodeModules() { }

    /// <summary>Adds a module that came with the player.</summary>
    public void Add(Assembly module) => modules.Add(module);

    /// <summary>
    /// Loads a module into a context of its own, so that a later build of the same name can be loaded beside it. What it
    /// references comes from the player.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a managed module.</exception>
    public Assembly Load(byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        var module = new AssemblyLoadContext($"module {modules.Count}").LoadFromStream(stream);
        modules.Add(module);
        return module;
    }

    /// <summary>
    /// Offers the image of a pre-compiled library whose generic code a module uses. This run time compiles generic code as it
    /// goes, so it only checks the image.
    /// </summary>
    /// <returns>Whether the bytes are a managed image.</returns>
    public static bool AcceptMetadata(byte[] image)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            return reader.HasMetadata;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The type of this full name in the first module that has it. The engine's own types also go by their short names.</summary>
    public Type? FindType(string name) => Find(modules, name);

    /// <summary>Like <see cref="FindType"/>, but a module that was loaded again hides its earlier build.</summary>
    internal Type? FindNewestType(string name) => Find(Enumerable.Reverse(modules), name);

    private static Type? Find(IEnumerable<Assembly> order, string name)
    {
        // The run time would parse anything else as a type expression, and may load further assemblies for it.
        if (name.Length == 0 || !name.All(letter => char.IsLetterOrDigit(letter) || letter is '.' or '_' or '+'))
            return null;

        return order.Select(module => module.GetType(name)).FirstOrDefault(type => type is not null)
            ?? typeof(Game).Assembly.GetType(EnginePrefix + name);
    }
}
