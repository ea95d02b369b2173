namespace QKSDK;

/// <summary>The component at the top of the pay template. It serves one pay request, and is destroyed once it has closed.</summary>
public sealed class PayContent : PayForm
{
    private protected override string ReadMember(JsonRecordReader parameters, string name) => parameters.AsText(name);

    private protected override void Present(string nameLine, string priceLine, string idLine)
    {
        Owner.Part<Label>("PayPanel/TxtProductName").Text = nameLine;
        Owner.Part<Label>("PayPanel/TxtProductPrice").Text = priceLine;
        Owner.Part<Label>("PayPanel/TxtProductId").Text = idLine;
        Owner.Part<Label>("PayPanel/TxtProductNotifyUrl").Text = $"回调地址：{productParams["notifyUrl"]}";
        Owner.Part<Button>("PayPanel/BtnBuy").Clicked += OnBuyButtonClick;
        Owner.Part<Button>("PayPanel/BtnPayCancel").Clicked += OnFailedClick;
    }

    private protected override void Close()
    {
        base.Close();
        Owner.Destroy();
    }
}
