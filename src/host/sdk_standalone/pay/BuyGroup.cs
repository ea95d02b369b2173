namespace QKSDK;

/// <summary>The payment for a scene that carries its own "Panel". Every member of the request and of the role must be a text.</summary>
public sealed class BuyGroup : PayForm
{
    public SceneObject? m_loading;

    private Button mButtonClose = null!;

    private protected override SceneObject? BusyIndicator => m_loading;

    private protected override string ReadMember(JsonRecordReader parameters, string name) => parameters.Text(name);

    private protected override void FindParts()
    {
        var stage = Game.Current.Stage;
        mProductName = stage.Part<Label>("Panel/ProductNameTxt");
        mProductPrice = stage.Part<Label>("Panel/ProductPriceTxt");
        mProductId = stage.Part<Label>("Panel/ProductIdTxt");
        mBuyBtn = stage.Part<Button>("Panel/BuyBtn");
        mButtonClose = stage.Part<Button>("Panel/close");
    }

    private protected override void Present()
    {
        base.Present();
        mButtonClose.Clicked += OnCancelClick;
    }
}
