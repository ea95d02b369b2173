using System.Globalization;
using System.Text.Json;

namespace QKSDK;

/// <summary>
/// The payment: the SDK server creates an order, and the demo game server delivers it. Each panel declares its own fields; this
/// class reaches them through the members below.
/// </summary>
public abstract class PayForm : StandalonePanel
{
    private const string Function = QKOrvanConstants.Func.Platform.Pay;
    private const int FailedCode = 10017;
    private const int CancelledCode = 10018;

    private static readonly string[] RoleMembers = ["roleId", "roleName", "roleLevel", "serverId", "serverName"];

    // A failure to show the request answers only a pay call or a press: a panel that its scene shows before the player has
    // logged in, or before there is a request, keeps its scene's texts and waits to be asked.
    private bool asked;
    private bool tried;
    private bool described;
    private bool wired;

    // The presses whose order is still being created. A give-up, a cancel or a payment answers the game and drops them, so that
    // no order is delivered once the game has its answer. A press whose delivery was asked for is not among them: it reports how
    // it went whatever the game was told meanwhile, since the server may have delivered. Answers are counted, so that such a late
    // result neither closes a panel that was shown again since nor drops the presses made there.
    private readonly List<Press> ordering = [];
    private int answers;

    private protected PayForm() { }

    /// <summary>Shown while the SDK server creates the order.</summary>
    private protected virtual SceneObject? BusyIndicator => null;

    /// <summary>The members of the order, in the order in which they are sent.</summary>
    private protected abstract Dictionary<string, string> ProductParams { get; }

    /// <summary>The role as it was read at the start.</summary>
    private protected abstract JsonElement? RoleData { set; }

    public void SetData()
    {
        asked = true;
        var shownAlready = IsRunning;
        Show();
        if (shownAlready && tried && !described)
            Open();
    }

    /// <summary>
    /// Starts an attempt, beside any that still run, which reports its own result. If the game is told that the request is given
    /// up, cancelled or paid while the order is being created, the attempt ends there without a word: an order must not be
    /// delivered after the game was told that it needs no delivery.
    /// </summary>
    public void OnBuyButtonClick()
    {
        // Nothing is bought before it has been shown.
        if (!described)
        {
            asked = true;
            Open(closesOnRefusal: false);
            return;
        }

        var press = new Press(answers);
        ordering.Add(press);
        Attempt.Begin(
            () => CreateOrder(press),
            reason =>
            {
                ordering.Remove(press);
                return Failure(reason);
            },
            () => press.IsDropped);
    }

    public void OnFailedClick()
    {
        Answered();
        Close();
        Failure("游戏不需要发货").Report();
    }

    public void OnCancelClick()
    {
        Answered();
        ThenClose(BridgeResult.Of(Function, CancelledCode, "支付取消")).Report();
    }

    protected sealed override void Started()
    {
        if (!described)
            Open();
    }

    protected sealed override void Activated()
    {
        // A panel that belongs to a scene may be shown again, once the player has logged in.
        if (tried && !described)
            Open();
    }

    private protected abstract string ReadMember(JsonRecordReader parameters, string name);

    /// <summary>The pay request to serve, given the store's latest: the panel's own if it has one, else that. It is kept.</summary>
    private protected abstract JsonElement? TakeRequest(JsonElement? latest);

    /// <exception cref="ContentException">A label or a button is missing.</exception>
    private protected abstract void FindParts();

    /// <summary>Wires the buttons that <see cref="FindParts"/> found; it runs once.</summary>
    private protected abstract void Wire();

    /// <summary>Fills the labels, starting with <see cref="Describe"/>.</summary>
    private protected abstract void Present();

    private protected void Describe(Label name, Label price, Label id)
    {
        name.Text = $"商品名称：{ProductParams["productName"]}";
        price.Text = $"商品价格：{PriceInYuan()} 元";
        id.Text = $"商品ID：{ProductParams["productId"]}";
    }

    internal static BridgeResult Failure(string reason) => BridgeResult.Of(Function, FailedCode, $"支付失败，{reason}");

    private static JsonRecordReader LoggedInUser() => new(QKSDKThreadSafe.Instance.userData ?? throw new FlowException("尚未登录"), "用户数据");

    /// <param name="closesOnRefusal">Whether a request that can't be shown closes the panel: it does on a pay call, not on a press.</param>
    private void Open(bool closesOnRefusal = true)
    {
        var answers = asked;
        (asked, tried) = (false, true);
        try
        {
            FindParts();
            if (!wired)
                Wire();
            wired = true;
            ReadRequest();
            Present();
            described = true;
            GameConsole.Info($"支付开始：{ProductParams["productName"]},支付价格：{ProductParams["productPrice"]}");
        }
        catch (Exception error) when (FlowException.Covers(error) || error is ContentException)
        {
            if (!answers)
            {
                var line = $"{Name} waits for a pay call or a press, with nothing to show: {error.Message}";
                if (error is ContentException)
                    GameConsole.Error(line);
                else
                    GameConsole.Info(line);
                return;
            }

            if (closesOnRefusal)
                Close();
            Attempt.Refuse(Failure(error.Message));
        }
    }

    private void ReadRequest()
    {
        var store = QKSDKThreadSafe.Instance;
        _ = LoggedInUser();
        RoleData = store.role;
        var roleData = new JsonRecordReader(store.role ?? throw new FlowException("尚未上报角色"), "角色信息");
        var request = new JsonRecordReader(TakeRequest(store.buyData), "支付参数");

        var productParams = ProductParams;
        productParams["productName"] = ReadMember(request, "productName");
        productParams["productPrice"] = ReadMember(request, "price");
        productParams["productDesc"] = ReadMember(request, "productDesc");
        productParams["productId"] = ReadMember(request, "productId");
        productParams["notifyUrl"] = ReadMember(request, "notifyUrl");
        foreach (var name in RoleMembers)
            productParams[name] = ReadMember(roleData, name);
        productParams["productCount"] = "1";
        productParams["extension"] = ReadMember(request, "extension");
    }

    private string PriceInYuan() =>
        decimal.TryParse(ProductParams["productPrice"], NumberStyles.Float, CultureInfo.InvariantCulture, out var hundredths)
            ? JsonRecordReader.Shortest(hundredths / 100)
            : throw new FlowException("商品价格不是数字");

    private void Answered()
    {
        answers++;
        foreach (var press in ordering)
            press.IsDropped = true;
        ordering.Clear();
    }

    private ServerPost CreateOrder(Press press)
    {
        var (settings, user, productParams) = (ServerSettings.Load(), LoggedInUser(), ProductParams);

        // Read now, so that no order is created that can't be delivered.
        var userName = user.Text("userName");
        productParams["appId"] = settings.AppId;
        productParams["channelId"] = settings.ChannelId;
        productParams["packageId"] = "0";
        productParams["counName"] = "元宝";
        productParams["userId"] = user.Text("userId");
        productParams["counNum"] = "1";
        productParams["sdkExtension"] = settings.DeviceRecord;

        var body = Signature.SignedBody(productParams, settings.AppKey);
        return QKSDKPostRequest($"{settings.SdkServer}/v2/createOrder", body, Next) with { BusyIndicator = BusyIndicator };

        FlowStep Next(JsonRecordReader reply)
        {
            ordering.Remove(press);
            return reply.Code == 0
                ? Deliver(press, settings, userName, reply.Record("data").Text("orderId"))
                : BridgeResult.Of(Function, FailedCode, "支付失败");
        }
    }

    private ServerPost Deliver(Press press, ServerSettings settings, string userName, string orderId)
    {
        GameConsole.Info($"QKSDKOrderData: {orderId}");
        var body = CompactJson.Write(new Dictionary<string, string>
        {
            ["uid"] = userName,
            ["game_id"] = settings.AppId,
            ["sdk_order_id"] = orderId,
            ["channel_id"] = settings.ChannelId,
            ["real_amount"] = ProductParams.GetValueOrDefault("productPrice", ""),
        });
        return PostRequest($"{settings.DemoServer}/sdk/order", body, reply => Conclude(press, reply));
    }

    private BridgeResult Conclude(Press press, JsonRecordReader reply)
    {
        var (code, message) = (reply.Code, reply.Text("message"));
        if (code != 0)
            return BridgeResult.Of(Function, FailedCode, $"支付失败{message}");

        var paid = BridgeResult.Of(Function, code, "支付成功", "下单发货成功，请稍后查收商品");
        if (press.AnswersBefore != answers)
            return paid;

        Answered();
        return ThenClose(paid);
    }

    /// <summary>A press of the buy button, from its first request to its result.</summary>
    /// <param name="answersBefore">How many answers the game had had from the panel before the press.</param>
    private sealed class Press(int answersBefore)
    {
        public int AnswersBefore => answersBefore;

        /// <summary>Set while its order is being created: the attempt then ends after that request, with no result.</summary>
        public bool IsDropped { get; set; }
    }
}
