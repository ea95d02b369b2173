using System.Runtime.CompilerServices;

namespace QKSDK;

/// <summary>What the adapters of platforms that have retired the typed API say when one of its operations is called.</summary>
internal static class RetiredTypedApi
{
    /// <returns>The empty text, which is what a retired getter answers.</returns>
    public static string Warn([CallerMemberName] string operation = "")
    {
        QKLogger.Log(QKLogger.DetailTag, $"{operation} is Obsolete, use `Call(string, string, string)`");
        return "";
    }
}
