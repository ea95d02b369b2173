using System.Text.Json;

namespace QKSDK;

/// <summary>Shows the panel of one pay request.</summary>
public sealed class Standalone_Buy : Component
{
    /// <summary>The panel's parent; null puts it at the top of the scene.</summary>
    public SceneObject? canvasTransform;

    private SceneObject? buyPanel;
    private PayContent? content;

    /// <summary>Destroys the object once there is no panel. The adapter sets it, since it makes an object for each request.</summary>
    internal bool EndsWithPanel { get; set; }

    /// <exception cref="JsonException">The parameters are not JSON.</exception>
    public void ShowBuyPanel(string payParams)
    {
        var request = JsonElement.Parse(payParams);
        try
        {
            if (Game.Current.Content.FindBuiltIn<Template>("UI/PayContent") is not { } template)
                return;

            QKSDKThreadSafe.Instance.buyData = request;
            buyPanel = template.Create(canvasTransform is { IsLive: true } ? canvasTransform : null);
            content = buyPanel.Get<PayContent>()
                ?? throw new ContentException("UI/PayContent", $"its top object has no {nameof(PayContent)}");
        }
        catch (ContentException damaged)
        {
            // The game hears of it as of any failed payment.
            buyPanel?.DestroyNow();
            buyPanel = null;
            GameConsole.Error($"[Standalone_Buy] {damaged.Message}");
            Attempt.Refuse(PayForm.Failure(damaged.Message));
            return;
        }

        content.buyData = request;
        content.SetData();
    }

    /// <summary>Hides the pay panel, whatever the name says.</summary>
    public void HideLoginPanel()
    {
        if (buyPanel is { IsLive: true })
            buyPanel.Active = false;
    }

    protected override void Tick()
    {
        if (EndsWithPanel && content is not { IsLive: true })
            Owner.Destroy();
    }
}
