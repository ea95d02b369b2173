using System.Globalization;
using System.Text.Json;

namespace QKSDK;

/// <summary>The payment: the SDK server creates an order, and the demo game server delivers it.</summary>
public abstract class PayForm : StandalonePanel
{
    private const string Function = QKOrvanConstants.Func.Platform.Pay;
    private const int FailedCode = 10017;
    private const int CancelledCode = 10018;

    private static readonly string[] RoleMembers = ["roleId", "roleName", "roleLevel", "serverId", "serverName"];

    /// <summary>The members of the order, in the order in which they are sent.</summary>
    private protected readonly Dictionary<string, string> productParams = [];

    /// <summary>The parameters of the panel's own pay request; without them it takes the store's latest when it starts.</summary>
    internal JsonElement? buyData;

    private protected Label mProductName = null!;
    private protected Label mProductPrice = null!;
    private protected Label mProductId = null!;
    private protected Button mBuyBtn = null!;

    private bool refused;

    private protected PayForm() { }

    /// <summary>Shown while the SDK server creates the order.</summary>
    private protected virtual SceneObject? BusyIndicator => null;

    public void SetData() => Show();

    /// <summary>Starts an attempt, beside any that still run.</summary>
    public void OnBuyButtonClick() => Attempt.Begin(CreateOrder, Failure);

    public void OnFailedClick()
    {
        Close();
        Failure("游戏不需要发货").Report();
    }

    public void OnCancelClick() => ThenClose(BridgeResult.Of(Function, CancelledCode, "支付取消")).Report();

    protected sealed override void Started() => Open();

    protected sealed override void Activated()
    {
        // A panel that belongs to a scene may be shown again, once the player has logged in.
        if (refused)
            Open();
    }

    private protected abstract string ReadMember(JsonRecordReader parameters, string name);

    /// <exception cref="ContentException">A label or a button is missing.</exception>
    private protected abstract void FindParts();

    /// <summary>Fills the labels and wires the buttons.</summary>
    private protected virtual void Present()
    {
        mProductName.Text = $"商品名称：{productParams["productName"]}";
        mProductPrice.Text = $"商品价格：{PriceInYuan()} 元";
        mProductId.Text = $"商品ID：{productParams["productId"]}";
        mBuyBtn.Clicked += OnBuyButtonClick;
    }

    private static BridgeResult Failure(string reason) => BridgeResult.Of(Function, FailedCode, $"支付失败，{reason}");

    private static JsonRecordReader LoggedInUser() => new(QKSDKThreadSafe.Instance.userData ?? throw new FlowException("尚未登录"), "用户数据");

    private void Open()
    {
        try
        {
            refused = false;
            FindParts();
            ReadRequest();
            Present();
            GameConsole.Info($"支付开始：{productParams["productName"]},支付价格：{productParams["productPrice"]}");
        }
        catch (Exception error) when (FlowException.Covers(error) || error is ContentException)
        {
            refused = true;
            Close();
            Attempt.Refuse(Failure(error.Message));
        }
    }

    private void ReadRequest()
    {
        var store = QKSDKThreadSafe.Instance;
        _ = LoggedInUser();
        var roleData = new JsonRecordReader(store.role ?? throw new FlowException("尚未上报角色"), "角色信息");
        var request = new JsonRecordReader(buyData ?? store.buyData, "支付参数");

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
        decimal.TryParse(productParams["productPrice"], NumberStyles.Float, CultureInfo.InvariantCulture, out var hundredths)
            ? JsonRecordReader.Shortest(hundredths / 100)
            : throw new FlowException("商品价格不是数字");

    private ServerPost CreateOrder()
    {
        var (settings, user) = (ServerSettings.Load(), LoggedInUser());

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

        FlowStep Next(JsonRecordReader reply) => reply.Code == 0
            ? Deliver(settings, userName, reply.Record("data").Text("orderId"))
            : BridgeResult.Of(Function, FailedCode, "支付失败");
    }

    private ServerPost Deliver(ServerSettings settings, string userName, string orderId)
    {
        GameConsole.Info($"QKSDKOrderData: {orderId}");
        var body = CompactJson.Write(new Dictionary<string, string>
        {
            ["uid"] = userName,
            ["game_id"] = settings.AppId,
            ["sdk_order_id"] = orderId,
            ["channel_id"] = settings.ChannelId,
            ["real_amount"] = productParams.GetValueOrDefault("productPrice", ""),
        });
        return PostRequest($"{settings.DemoServer}/sdk/order", body, Conclude);
    }

    private BridgeResult Conclude(JsonRecordReader reply)
    {
        var (code, message) = (reply.Code, reply.Text("message"));
        return code == 0
            ? ThenClose(BridgeResult.Of(Function, code, "支付成功", "下单发货成功，请稍后查收商品"))
            : BridgeResult.Of(Function, FailedCode, $"支付失败{message}");
    }
}
