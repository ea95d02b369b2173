namespace QKSDK;

/// <summary>The component at the top of the pay template. It serves one pay request, and is destroyed once it has closed.</summary>
public sealed class PayContent : PayForm
{
    private Label mProductNotifyUrl = null!;
    private Button mBuyFailedBtn = null!;

    private protected override string ReadMember(JsonRecordReader parameters, string name) => GetSafeProduct(parameters, name, "");

    private protected override void FindParts()
    {
        var payPannel = Owner.Find("PayPanel") ?? throw new ContentException(Name, "\"PayPanel\" is missing");
        mProductName = payPannel.Part<Label>("TxtProductName");
        mProductPrice = payPannel.Part<Label>("TxtProductPrice");
        mProductId = payPannel.Part<Label>("TxtProductId");
        mProductNotifyUrl = payPannel.Part<Label>("TxtProductNotifyUrl");
        mBuyBtn = payPannel.Part<Button>("BtnBuy");
        mBuyFailedBtn = payPannel.Part<Button>("BtnPayCancel");
    }

    private protected override void Present()
    {
        base.Present();
        mProductNotifyUrl.Text = $"回调地址：{productParams["notifyUrl"]}";
        mBuyFailedBtn.Clicked += OnFailedClick;
    }

    private protected override void Close()
    {
        base.Close();
        Owner.Destroy();
    }

    private static string GetSafeProduct(JsonRecordReader dict, string key, string defaultValue) => dict.AsText(key) ?? defaultValue;
}
