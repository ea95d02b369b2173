namespace QKSDK;

/// <summary>What the login and the pay panels have in common.</summary>
public abstract class StandalonePanel : Component
{
    private protected StandalonePanel() { }

    public string ComputeMD5Hash(string input) => Signature.Md5(input);

    /// <summary>The text that is signed for these pairs. It ends with the app key: never log it.</summary>
    /// <exception cref="InvalidOperationException">The settings have no app key.</exception>
    public string ConvertSortedDictionaryToString(SortedDictionary<string, string> sortedDictionary) =>
        Signature.TextOf(sortedDictionary, ServerSettings.RequireAppKey());

    /// <summary>An attempt may end after its panel was destroyed.</summary>
    private protected virtual void Close()
    {
        if (IsLive)
            Owner.Active = false;
    }
}
