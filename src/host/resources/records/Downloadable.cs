using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace ombrel;

/// <summary>A file that is known by its MD5: a manifest, a bundle or a group's pack.</summary>
public partial class Downloadable
{
    public string name = "";

    /// <summary>The file's MD5, which is also its key in player data.</summary>
    public string? hash;

    public ulong size;

    /// <summary>The file's name on disk and under the download URL.</summary>
    [JsonIgnore]
    public string? file;

    /// <summary>
    /// Why one of the entries must not be used, or null. They come from a server and choose what is written and deleted, so a
    /// file must stay inside its folder on every system, an empty hash must not switch the check of a download off, nor a size of 0
    /// its bound.
    /// </summary>
    internal static string? FindFault(IEnumerable<Downloadable> entries) =>
        entries.Select(entry => entry.FindFault()).FirstOrDefault(fault => fault is not null);

    /// <summary>The file of a manifest, a bundle or a pack, whole or unfinished. Any other in its folder is not ours to delete.</summary>
    [GeneratedRegex(@"^([0-9a-f]{32}(\.[^.]*)?|.+_[0-9a-f]{32}\.json)(\.part|\.tmp)?\z")]
    internal static partial Regex FileNameForm();

    private string? FindFault()
    {
        // An MD5 text is compared as it stands, so a hash in upper case could never be verified.
        if (hash is not { Length: 32 } || !hash.All(char.IsAsciiHexDigitLower))
            return $"The hash of \"{name}\" is not 32 lower-case hexadecimal digits.";
        if (string.IsNullOrEmpty(name) || file is null || file.Any(letter => letter is '/' or '\\' or ':' or < ' '))
            return $"\"{name}\" does not give a plain file name.";

        // A download of no known size takes all that a server sends before its hash can fail it.
        if (size == 0 && hash != Md5Text.OfNothing)
            return $"\"{name}\" has a size of 0, but its hash is not that of an empty file.";
        return null;
    }
}
