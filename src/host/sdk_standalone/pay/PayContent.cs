/*
 * Gives the payment flow in PayForm its template parts, its request and its storage. Opening runs
 * FindParts, then Wire the first time, then fills productParams through TakeRequest and
 * ReadMember, and last Present, which needs those entries. A later press adds to the same
 * dictionary and signs it as the order's body.
 */
using System.Text.Json;

namespace QKSDK;

/// <summary>The component at the top of the pay template. It serves one pay request, and is destroyed once it has closed.</summary>
public sealed class PayContent : PayForm
{
    private readonly Dictionary<string, string> productParams = [];
    private JsonElement? roleData;

    /// <summary>The parameters of the panel's own pay request; without them it takes the store's latest when it starts.</summary>
    internal JsonElement? buyData;

    public SceneObject? payPannel;
    public Label mProductName = null!;
    public Label mProductPrice = null!;
    public Label mProductId = null!;
    public Label mProductNotifyUrl = null!;
    public Button mBuyBtn = null!;
    public Button mBuyFailedBtn = null!;

    private protected override Dictionary<string, string> ProductParams => productParams;

    private protected override JsonElement? RoleData { set => roleData = value; }

    /// <summary>
    /// The first non-null request sticks, so a retried opening reads it again even if the store has
    /// since received another.
    /// </summary>
    private protected override JsonElement? TakeRequest(JsonElement? latest) => buyData ??= latest;

    /// <summary>
    /// A missing or null member becomes "", and a number becomes text; an empty price still fails
    /// in Describe, which must parse it.
    /// </summary>
    private protected override string ReadMember(JsonRecordReader parameters, string name) => GetSafeProduct(parameters, name, "");

    private protected override void FindParts()
    {
        payPannel = Owner.Find("PayPanel") ?? throw new ContentException(Name, "\"PayPanel\" is missing");
        mProductName = payPannel.Part<Label>("TxtProductName");
        mProductPrice = payPannel.Part<Label>("TxtProductPrice");
        mProductId = payPannel.Part<Label>("TxtProductId");
        mProductNotifyUrl = payPannel.Part<Label>("TxtProductNotifyUrl");
        mBuyBtn = payPannel.Part<Button>("BtnBuy");
        mBuyFailedBtn = payPannel.Part<Button>("BtnPayCancel");
    }

    private protected override void Wire()
    {
        mBuyBtn.Clicked += OnBuyButtonClick;
        // This button reports a failed payment (10017), not a cancelled one (10018).
        mBuyFailedBtn.Clicked += OnFailedClick;
    }

    private protected override void Present()
    {
        // The price is divided by 100: "1250" shows as 12.5.
        Describe(mProductName, mProductPrice, mProductId);
        mProductNotifyUrl.Text = $"回调地址：{productParams["notifyUrl"]}";
    }

    private protected override void Close()
    {
        base.Close();
        Owner.Destroy();
    }

    private static string GetSafeProduct(JsonRecordReader dict, string key, string defaultValue) => dict.AsText(key) ?? defaultValue;
}
