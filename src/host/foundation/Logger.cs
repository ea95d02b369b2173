using System.Globalization;

namespace App;

/// <summary>The application log. The values of a call are joined with nothing between them; a null adds nothing.</summary>
public sealed class Logger : MonoSingleton<Logger>
{
    /// <summary>Writes in development packages only.</summary>
    public static void Log(params object?[]? msgs)
    {
        if (GameApp.Instance.BeDevlopment)
            GameConsole.Info(GetMsgs(msgs));
    }

    public static void LogW(params object?[]? msgs) => GameConsole.Warning(GetMsgs(msgs));

    public static void LogE(params object?[]? msgs) => GameConsole.Error(GetMsgs(msgs));

    public void LogStart() { }

    private static string GetMsgs(object?[]? msgs) =>
        string.Concat((msgs ?? []).Select(msg => Convert.ToString(msg, CultureInfo.InvariantCulture)));
}
