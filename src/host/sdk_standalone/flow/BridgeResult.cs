namespace QKSDK;

/// <summary>An answer to a function of the module "platform".</summary>
internal sealed record BridgeResult(string Func, string Text) : FlowStep
{
    /// <summary>Runs once the game has the result, even if its callback throws.</summary>
    public Action? Afterwards { get; init; }

    public static BridgeResult Of(string func, int code, string message, object? data = null) =>
        new(func, ObjectJson.Write(new { code, data = data ?? "", message }));

    public void Report()
    {
        try
        {
            if (QKPlatform.GetInstance().qkNativeCallback is { } callback)
                callback(QKOrvanConstants.Module.Platform, Func, Text);
            else
                GameConsole.Warning($"The result of \"{Func}\" is lost: no result callback is registered.");
        }
        finally
        {
            Afterwards?.Invoke();
        }
    }
}
