namespace QKSDK;

/// <summary>
/// The login: the demo game server turns account and password into a user id, and the SDK server logs that id in. Each panel
/// declares its own fields, which a scene or a template sets; this class reaches them through the properties below.
/// </summary>
public abstract class LoginForm : StandalonePanel
{
    private const string Function = QKOrvanConstants.Func.Platform.Login;
    private const int FailedCode = 10005;
    private const int CancelledCode = 10006;

    private protected LoginForm() { }

    private protected abstract Label Title { get; }

    private protected abstract InputField Account { get; }

    private protected abstract InputField Password { get; }

    /// <summary>Shows the panel with this title, and these placeholders for the account and the password.</summary>
    public void SetData(string strComment, string[] strInpuDisctArr)
    {
        Title.Text = strComment;
        Account.Placeholder?.Text = strInpuDisctArr[0];
        Password.Placeholder?.Text = strInpuDisctArr[1];
        Show();
    }

    public void OnCancelLoginClick() => ThenClose(BridgeResult.Of(Function, CancelledCode, "登录取消")).Report();

    /// <summary>Starts an attempt with what the inputs hold now, beside any that still run.</summary>
    private protected void LogIn(SceneObject? busyIndicator = null, Action<ServerSettings>? announce = null) => Attempt.Begin(() =>
    {
        var settings = ServerSettings.Load();
        announce?.Invoke(settings);
        return DemoLogin(settings) with { BusyIndicator = busyIndicator };
    }, Failure);

    internal static BridgeResult Failure(string reason) => BridgeResult.Of(Function, FailedCode, $"登录失败，{reason}");

    private ServerPost DemoLogin(ServerSettings settings)
    {
        var body = ObjectJson.Write(new
        {
            account = Account.Text,
            password = ComputeMD5Hash(Password.Text),
            game_id = settings.AppId,
            channel_id = settings.ChannelId,
        });
        return PostRequest($"{settings.DemoServer}/sdk/login", body, reply =>
        {
            var (code, message) = (reply.Code, reply.Text("message"));
            return code == 0 ? SdkLogin(settings, reply.Record("data").Text("uid")) : Failure(message);
        });
    }

    private ServerPost SdkLogin(ServerSettings settings, string uid)
    {
        var members = new Dictionary<string, string>
        {
            ["appId"] = settings.AppId,
            ["channelId"] = settings.ChannelId,
            ["packageId"] = "0",
            ["timestamp"] = QKSDKThreadSafe.Instance.GetTimestampMilliseconds(),
            ["extension"] = CompactJson.Write(new Dictionary<string, string> { ["uid"] = uid }),
            ["sdkExtension"] = settings.DeviceRecord,
        };
        return QKSDKPostRequest($"{settings.SdkServer}/lumbra/login", Signature.SignedBody(members, settings.AppKey), Conclude);
    }

    private BridgeResult Conclude(JsonRecordReader reply)
    {
        if (reply.Code != 0)
            return BridgeResult.Of(Function, FailedCode, "登录失败", reply.Value("message"));

        QKSDKThreadSafe.Instance.setUserData(reply.Value("data"));
        Close();
        return new BridgeResult(Function, reply.Source);
    }
}
