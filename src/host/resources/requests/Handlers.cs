namespace ombrel;

/// <summary>Calls one-shot handlers. One that throws is logged and costs the others nothing; one added meanwhile stays.</summary>
internal static class Handlers
{
    public static void RaiseOnce(ref Action? handlers) => GameConsole.Guard(Interlocked.Exchange(ref handlers, null));

    public static void RaiseOnce<T>(ref Action<T>? handlers, T argument)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(Interlocked.Exchange(ref handlers, null)))
            GameConsole.Guard(handler, argument);
    }
}
