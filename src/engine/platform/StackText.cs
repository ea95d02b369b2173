/*
 * Turns a stack trace into the text that GameConsole hands to its log listeners. It walks the
 * frames from the innermost outward and adds the source position where debug information supplies
 * a file name.
 */
using System.Diagnostics;
using System.Text;

namespace Gangway.Engine;

/// <summary>Stacks as text, a line for each frame: <c>Namespace.Type:Method (Int32, String) (at path/File.cs:12)</c>.</summary>
public static class StackText
{
    public static string Current() => Of(new StackTrace(1, true));

    internal static string Of(StackTrace trace)
    {
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            // Leaves out the logger's own frames, so the text starts nearer the code that logged.
            if (frame.GetMethod() is not { } method || method.DeclaringType == typeof(GameConsole))
                continue;

            text.Append(method.DeclaringType).Append(':').Append(method.Name)
                .Append(" (").AppendJoin(", ", method.GetParameters().Select(parameter => parameter.ParameterType.Name)).Append(')');
            if (frame.GetFileName() is { } file)
                text.Append(" (at ").Append(file.Replace('\\', '/')).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            text.Append('\n');
        }

        return text.ToString();
    }
}
