using System.Text;

namespace Gangway.Tools;

/// <summary>
/// Patches one UTF-8 text file, for build scripts. Lines count from 0 and texts are compared exactly. The file is replaced in one
/// step, without a byte-order mark; a patch that can't be made is logged and leaves it untouched.
/// </summary>
public sealed class FileOperator : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? _filePath;

    public FileOperator(string fPath) => _filePath = Exists(fPath) ? fPath : null;

    /// <summary>Does nothing unless <paramref name="oldPath"/> exists and <paramref name="newPath"/> does not.</summary>
    public static void MoveDirectory(string oldPath, string newPath)
    {
        if (Directory.Exists(oldPath) && !Path.Exists(newPath))
            Directory.Move(oldPath, newPath);
    }

    /// <summary>
    /// Replaces, whole, every line that contains <paramref name="oldStr"/>; or, given a <paramref name="method"/>, only the first
    /// such line from where that text first appears.
    /// </summary>
    public void ReplaceString(string oldStr, string newStr, string? method = null)
    {
        ArgumentNullException.ThrowIfNull(oldStr);
        var lines = ReadLines();
        GameConsole.Info(lines is null ? "1" : "Path");
        if (lines is null)
            return;

        var everyLine = string.IsNullOrEmpty(method);
        var reached = everyLine;
        for (var i = 0; i < lines.Count; i++)
        {
            GameConsole.Info(lines[i]);
            reached = reached || lines[i].Contains(method!);
            if (!reached || !lines[i].Contains(oldStr))
                continue;

            lines[i] = newStr;
            if (!everyLine)
                break;
        }

        WriteLines(lines);
    }

    /// <summary>Inserts after the first line that is no import, which in a source file is its package line.</summary>
    public void InsertImports(IReadOnlyList<string> importLines)
    {
        if (importLines.Count > 0 && ReadLines() is { } lines)
            InsertAfterIndex(lines, FirstOrTop(lines, line => !line.StartsWith("import", StringComparison.Ordinal)), importLines);
    }

    /// <summary>Inserts after the first line that contains the text, or after line 0 when none does.</summary>
    public void InsertAfterLineContent(string? lineContent, IReadOnlyList<string> addLines)
    {
        if (!string.IsNullOrEmpty(lineContent) && ReadLines() is { } lines)
            InsertAfterIndex(lines, FirstOrTop(lines, line => line.Contains(lineContent)), addLines);
    }

    /// <summary>Inserts before the first line that contains the text, or at the top when none does.</summary>
    public void InsertBeforeLineContent(string? lineContent, IReadOnlyList<string> addLines)
    {
        if (!string.IsNullOrEmpty(lineContent) && ReadLines() is { } lines)
            InsertBeforeIndex(lines, FirstOrTop(lines, line => line.Contains(lineContent)), addLines);
    }

    public void InsertAfterIndex(int insertAfterIndex, IReadOnlyList<string> contentLines)
    {
        if (contentLines.Count > 0 && ReadLines() is { } lines)
            InsertAfterIndex(lines, insertAfterIndex, contentLines);
    }

    /// <summary>
    /// Inserts a block below the first <paramref name="below"/> when that ends its line, and otherwise above the line in which it
    /// ends. Does nothing when the file has no such code.
    /// </summary>
    public void WriteBelowCode(string below, string text)
    {
        if (ReadText() is not { } code || code.IndexOf(below, StringComparison.Ordinal) is not (>= 0 and var start))
            return;

        var end = start + below.Length;
        var at = end == code.Length && !code.EndsWith('\n') ? end : code.LastIndexOf('\n', Math.Min(end, code.Length - 1));
        WriteText(at < 0 ? $"{text}\n\n{code}" : code.Insert(at, $"\n{text}\n"));
    }

    /// <summary>Nothing is held open between patches.</summary>
    public void Dispose() { }

    private static bool Exists(string path)
    {
        var exists = File.Exists(path);
        if (!exists)
            GameConsole.Error($"{path}该文件不存在,请检查路径!");
        return exists;
    }

    private static int FirstOrTop(List<string> lines, Predicate<string> match) => Math.Max(0, lines.FindIndex(match));

    private void InsertAfterIndex(List<string> codes, int insertAfterIndex, IReadOnlyList<string> contentLines)
    {
        if (insertAfterIndex >= 0 && insertAfterIndex < codes.Count)
            InsertBeforeIndex(codes, insertAfterIndex + 1, contentLines);
        else
            GameConsole.Error($"{_filePath}: there is no line {insertAfterIndex} among its {codes.Count}");
    }

    private void InsertBeforeIndex(List<string> codes, int insertBeforeIndex, IReadOnlyList<string> contentLines)
    {
        codes.InsertRange(insertBeforeIndex, contentLines);
        WriteLines(codes);
    }

    private List<string>? ReadLines()
    {
        if (ReadText() is not { } text)
            return null;

        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None).ToList();
        return lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    private string? ReadText()
    {
        if (_filePath is null || !Exists(_filePath))
            return null;

        try
        {
            return StrictUtf8.GetString(File.ReadAllBytes(_filePath)).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            // Writing it back would turn every character that was not understood into a replacement mark.
            GameConsole.Error($"{_filePath}: the file is not UTF-8");
            return null;
        }
    }

    private void WriteLines(List<string> lines) => WriteText(string.Concat(lines.Select(line => line + Environment.NewLine)));

    private void WriteText(string text) => AtomicFile.Write(_filePath!, draft =>
    {
        // The draft takes the file's place, so a script would otherwise stop being executable.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(((FileStream)draft).SafeFileHandle, File.GetUnixFileMode(_filePath!));
        draft.Write(Encoding.UTF8.GetBytes(text));
    });
}
