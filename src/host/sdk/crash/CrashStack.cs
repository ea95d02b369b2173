using System.Diagnostics;
using System.Text;

namespace QKSDK;

/// <summary>Stack traces in the form that the native crash module takes: a line for each frame, with paths from "assets" on.</summary>
internal static class CrashStack
{
    private const string AssetsFolder = "/assets/";

    private static readonly string[] NoisePrefixes = ["System.Collections.Generic.", "ShimEnumerator", "CrashAgent"];

    public static string Of(Exception error)
    {
        var text = new StringBuilder();
        foreach (var frame in new StackTrace(error, true).GetFrames())
        {
            if (frame.GetMethod() is not { } method)
                continue;

            var parameters = method.GetParameters().Select(parameter => $"{parameter.ParameterType.Name} {parameter.Name}");
            text.Append(method.DeclaringType?.Name).Append('.').Append(method.Name).Append(" (").AppendJoin(", ", parameters).Append(") ");
            if (frame.GetFileName() is { Length: > 0 } file && !file.Equals("unknown", StringComparison.OrdinalIgnoreCase))
                text.Append("(at ").Append(Shorten(file.Replace('\\', '/'))).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Drops the frames that say nothing, and leaves no colon except in a path under "assets".</summary>
    public static string Clean(string stackTrace) => string.Concat(
        stackTrace.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !IsNoise(line))
            .Select(CleanLine));

    private static string Shorten(string path)
    {
        var start = path.IndexOf(AssetsFolder, StringComparison.OrdinalIgnoreCase);
        if (start < 0)
            start = path.IndexOf("assets/", StringComparison.OrdinalIgnoreCase);
        return start > 0 ? path[start..] : path;
    }

    private static bool IsNoise(string line) =>
        NoisePrefixes.Any(prefix => line.StartsWith(prefix, StringComparison.Ordinal)) || line.Contains("..ctor", StringComparison.Ordinal);

    private static string CleanLine(string line)
    {
        var place = line.IndexOf("(at", StringComparison.Ordinal);
        var path = line.IndexOf(AssetsFolder, StringComparison.OrdinalIgnoreCase);
        return place > 0 && path > 0 ? $"{line[..place].Replace(':', '.')}(at {line[path..]}\n" : $"{line.Replace(':', '.')}\n";
    }
}
