using System.Reflection;

namespace App;

// The game-logic module: how its entry type is called.
public sealed partial class Main
{
    /// <summary>The full name of the module's entry type.</summary>
    public static readonly string HotFix_Main = "HotFix.Program";

    internal Assembly? m_gameAss;

    /// <summary>Calls a static method of the entry type, if a module is loaded. What the method throws reaches the caller.</summary>
    /// <exception cref="MissingMemberException">The module lacks the entry type or the method.</exception>
    public void InvokeMethod(string method)
    {
        Logger.Log($"InvokeMethod {method} start");
        InvokeProgram(method, null);
    }

    /// <inheritdoc cref="InvokeMethod"/>
    public void InvokeProgram(string method, object?[]? paras)
    {
        if (m_gameAss is null)
            return;

        Invoke(m_gameAss, method, paras);
        Logger.Log($"InvokeMethod {method} end");
    }

    /// <summary>The id that the module gives a message name; 0 before a module is loaded.</summary>
    public uint GetMsgIdByName(string msgName) => m_gameAss is null
        ? 0
        : Invoke(m_gameAss, nameof(GetMsgIdByName), [msgName]) as uint?
            ?? throw new InvalidCastException($"{HotFix_Main}.{nameof(GetMsgIdByName)} must return a uint.");

    private static bool HasEntry(Assembly module, string method) =>
        module.GetType(HotFix_Main)?.GetMethods(BindingFlags.Public | BindingFlags.Static).Count(each => each.Name == method) == 1;

    private static object? Invoke(Assembly module, string method, object?[]? arguments) =>
        FindEntry(module, method).Invoke(null, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    private static MethodInfo FindEntry(Assembly module, string method)
    {
        var entryType = module.GetType(HotFix_Main) ?? throw new MissingMemberException($"The module has no type {HotFix_Main}.");
        var found = Array.FindAll(entryType.GetMethods(BindingFlags.Public | BindingFlags.Static), each => each.Name == method);
        return found is [var only]
            ? only
            : throw new MissingMethodException($"{HotFix_Main} needs one public static method {method}, and has {found.Length}.");
    }
}
