/*
 * Holds integers and texts in a dictionary that the constructor fills from a JSON file. Setting
 * and clearing touch only the dictionary and raise the changed flag; saving rewrites the whole
 * file through AtomicFile and lowers the flag. A file that can't be parsed is moved aside, and the
 * store starts empty.
 */
using System.Text.Json;

namespace Gangway.Engine;

/// <summary>The player's key-value store of integers and texts. Changes reach the disk at <see cref="Save"/> and on quitting.</summary>
public sealed class Preferences
{
    private readonly string path;
    private readonly Dictionary<string, object> values = [];
    private bool changed;

    internal Preferences(string path)
    {
        this.path = path;
        if (!File.Exists(path))
            return;

        try
        {
            // A repeated name keeps its last value. A root that isn't an object, or a value such
            // as 1.5 or true, throws into the handler below.
            foreach (var entry in FieldJson.Parse(ContentLibrary.ReadFile(path), path).EnumerateObject())
                values[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetInt32();
        }
        catch (Exception error) when (error is ContentException or InvalidOperationException or FormatException)
        {
            // Drops the entries read before the bad one, so a damaged file is never half loaded.
            values.Clear();
            SetAside();
        }
    }

    /// <summary>Whether there are changes that have not reached the disk, as after a save that failed.</summary>
    public bool HasUnsavedChanges => changed;

    public bool Contains(string key) => values.ContainsKey(key);

    /// <summary>
    /// A text stored under the key gives the fallback too; "5" is not parsed.
    /// </summary>
    public int GetNumber(string key, int fallback = 0) => values.GetValueOrDefault(key) as int? ?? fallback;

    public string GetText(string key, string fallback = "") => values.GetValueOrDefault(key) as string ?? fallback;

    public void Set(string key, int value) => Store(key, value);

    public void Set(string key, string value) => Store(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void Clear()
    {
        changed |= values.Count > 0;
        values.Clear();
    }

    /// <summary>A failure is logged, and the changes wait for the next save.</summary>
    public void Save()
    {
        if (!changed)
            return;

        try
        {
            AtomicFile.Write(path, WriteTo);
            // Reached only when the write succeeded; after a failure the flag stays up, so the
            // next save tries again.
            changed = false;
        }
        catch (Exception error) when (error.IsFileError())
        {
            GameConsole.Error($"The preferences could not be saved: {error.Message}");
        }
    }

    private void Store(string key, object value)
    {
        // Storing 5 over 5 is no change, but "5" over 5 is, since the types differ; a missing key
        // compares with null and counts as one.
        changed |= !value.Equals(values.GetValueOrDefault(key));
        values[key] = value;
    }

    private void WriteTo(Stream stream)
    {
        // Disposing the writer at the end of the method flushes the JSON into the stream, which
        // stays open for AtomicFile to flush to disk.
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            if (value is int number)
                writer.WriteNumber(key, number);
            else
                writer.WriteString(key, (string)value);
        }

        writer.WriteEndObject();
    }

    private void SetAside()
    {
        var aside = path + ".damaged";
        try
        {
            File.Move(path, aside, overwrite: true);
            GameConsole.Warning($"{path} is damaged; it was set aside as {aside}.");
        }
        catch (Exception error) when (error.IsFileError())
        {
            GameConsole.Warning($"{path} is damaged and could not be set aside: {error.Message}");
        }
    }
}
