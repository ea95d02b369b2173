namespace QKSDK;

/// <summary>The payment for a scene that carries its own "Panel". Every member of the request and of the role must be a text.</summary>
public sealed class BuyGroup : PayForm
{
    public SceneObject? m_loading;

    private protected override SceneObject? BusyIndicator => m_loading;

    private protected override string ReadMember(JsonRecordReader parameters, string name) => parameters.Text(name);

    private protected override void Present(string nameLine, string priceLine, string idLine)
    {
        var stage = Game.Current.Stage;
        stage.Part<Label>("Panel/ProductNameTxt").Text = nameLine;
        stage.Part<Label>("Panel/ProductPriceTxt").Text = priceLine;
        stage.Part<Label>("Panel/ProductIdTxt").Text = idLine;
        stage.Part<Button>("Panel/BuyBtn").Clicked += OnBuyButtonClick;
        stage.Part<Button>("Panel/close").Clicked += OnCancelClick;
    }
}
