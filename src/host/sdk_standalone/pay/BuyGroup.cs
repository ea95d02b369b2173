using System.Text.Json;

namespace QKSDK;

/// <summary>
/// The payment for a scene that carries its own "Panel", where the labels and buttons are found when it starts. Every member of
/// the request and of the role must be a text.
/// </summary>
public sealed class BuyGroup : PayForm
{
    private readonly Dictionary<string, string> productParams = [];
    private JsonElement? roleData;
    private JsonElement? buyData;

    public Label mProductName = null!;
    public Label mProductPrice = null!;
    public Label mProductId = null!;
    public Button mBuyBtn = null!;

    /// <summary>Never used, like <see cref="mBuyFailedBtn"/>; a scene may link both all the same.</summary>
    public Button? mCancelBtn;

    public Button? mBuyFailedBtn;
    public Button mButtonClose = null!;

    /// <summary>Shown while the SDK server creates the order.</summary>
    public SceneObject? m_loading;

    private protected override SceneObject? BusyIndicator => m_loading;

    private protected override Dictionary<string, string> ProductParams => productParams;

    private protected override JsonElement? RoleData { set => roleData = value; }

    private protected override JsonElement? TakeRequest(JsonElement? latest) => buyData = latest;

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

    private protected override void Wire()
    {
        mBuyBtn.Clicked += OnBuyButtonClick;
        mButtonClose.Clicked += OnCancelClick;
    }

    private protected override void Present() => Describe(mProductName, mProductPrice, mProductId);
}
