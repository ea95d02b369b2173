namespace QKSDK;

/// <summary>What the login and the pay panels have in common.</summary>
public abstract class StandalonePanel : Component
{
    private int timesShown;

    private protected StandalonePanel() { }

    public string ComputeMD5Hash(string input) => Md5Text.Of(input);

    /// <summary>The text that is signed for these pairs. It ends with the app key: never log it.</summary>
    /// <exception cref="InvalidOperationException">The settings have no app key.</exception>
    public string ConvertSortedDictionaryToString(SortedDictionary<string, string> sortedDictionary) =>
        Signature.TextOf(sortedDictionary, ServerSettings.RequireAppKey());

    internal void Show()
    {
        timesShown++;
        Owner.Active = true;
    }

    /// <summary>A request to the demo game server. It is not logged, since the login carries the password's digest.</summary>
    private protected static ServerPost PostRequest(string uri, string json, Func<JsonRecordReader, FlowStep> next) =>
        new(uri, json, next, IsLogged: false);

    /// <summary>A request to the SDK server.</summary>
    private protected static ServerPost QKSDKPostRequest(string uri, string json, Func<JsonRecordReader, FlowStep> next) =>
        new(uri, json, next, IsLogged: true);

    /// <summary>Has the panel close once the game has the result, unless the game's callback asks for the panel again.</summary>
    private protected BridgeResult ThenClose(BridgeResult result)
    {
        var showing = timesShown;
        return result with
        {
            Afterwards = () =>
            {
                if (timesShown == showing)
                    Close();
            },
        };
    }

    /// <summary>An attempt may end after its panel was destroyed.</summary>
    private protected virtual void Close()
    {
        if (IsLive)
            Owner.Active = false;
    }
}
