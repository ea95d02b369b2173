using System.Text;
using System.Text.Json;

namespace Gangway.Tools;

/// <summary>The content folders laid over each other, by asset path. Hidden files and folders are no part of it.</summary>
internal sealed class ContentTree
{
    private static readonly string[] Referring = [AssetKinds.SceneExtension, AssetKinds.TemplateExtension, AssetKinds.MaterialExtension];

    private readonly Dictionary<string, string> files = [];
    private readonly ILookup<string, string> selections;

    public ContentTree(IEnumerable<string> folders)
    {
        var everything = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
                throw new ContentException(folder, "the content folder is missing");
            foreach (var file in Directory.EnumerateFiles(folder, "*", everything))
                files[Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/')] = file;
        }

        selections = files.Keys.Order(StringComparer.Ordinal).SelectMany(WithFolders, (path, key) => (path, key))
            .ToLookup(each => each.key, each => each.path);
    }

    public bool Contains(string path) => files.ContainsKey(path);

    public string FileOf(string path) => files[path];

    /// <summary>The file at a path, or every file below the folder there, in an order that is the same on every machine.</summary>
    public IEnumerable<string> Select(string path) => selections[path.TrimEnd('/')];

    /// <summary>The files that a scene, a template or a material names as "path" or "path#sub-asset".</summary>
    public IEnumerable<string> ReferencesOf(string path)
    {
        if (!Referring.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
            return [];

        // A scene's path is only ever a text for code to load later.
        return TextsOf(files[path]).Select(text => text.Split('#')[0]).Distinct()
            .Where(target => Contains(target) && !target.EndsWith(AssetKinds.SceneExtension, StringComparison.OrdinalIgnoreCase));
    }

    private static IEnumerable<string> WithFolders(string path)
    {
        for (var end = path.Length; end > 0; end = path.LastIndexOf('/', end - 1))
            yield return path[..end];
    }

    private static List<string> TextsOf(string file)
    {
        var texts = new List<string>();
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(File.ReadAllText(file)), options);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.String)
                    texts.Add(reader.GetString()!);
            }
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            throw new ContentException(file, error is JsonException json ? $"line {json.LineNumber + 1}: not valid JSON" : error.Message);
        }

        return texts;
    }
}
