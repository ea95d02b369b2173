/*
 * Drives login and payment through the SDK. LogIn and Buy only send a call; the outcome arrives in
 * OnResult, which Started registers, and is shown in the label. A successful login also uncovers
 * the buy button and reports the player's role.
 */
using System.Text.Json.Nodes;
using QKSDK;
using static QKSDK.QKOrvanConstants;
using Calls = QKSDK.QKOrvanConstants.Func.Platform;

namespace HotFix;

/// <summary>Login and a purchase through the SDK, with its desktop back end in place of a native one.</summary>
public sealed class Shop : Component
{
    public required Label status;

    /// <summary>Lies over the buy button until the player has logged in.</summary>
    public required SceneObject guard;

    private static readonly Dictionary<string, object?> Role = new()
    {
        [ParameterKey.RoleId] = "1001",
        [ParameterKey.RoleName] = "旅人",
        [ParameterKey.RoleLevel] = 1,
        [ParameterKey.ServerId] = "1",
        [ParameterKey.ServerName] = "云渡一区",
    };

    private static readonly Dictionary<string, object?> Product = new()
    {
        ["productId"] = "com.test.product1",
        ["productName"] = "一盏河灯",
        ["productDesc"] = "照亮归途的河灯",
        ["price"] = 600,
        ["notifyUrl"] = "https://game.example.com/paid",
    };

    public void LogIn() => Call(Calls.Login, []);

    public void Buy() => Call(Calls.Pay, Product);

    protected override void Started()
    {
        QKOrvan.Init([], OnResult);
        QKPlatform.GetInstance().SetQKPlatform(new QKSDKStandalone());
        QKOrvan.Call("crash", "enableExceptionHandler");
    }

    private void Call(string func, Dictionary<string, object?> parameters)
    {
        // Clears the last outcome, so that it is not taken for this call's.
        status.Text = "";
        QKOrvan.Call(Module.Platform, func, parameters);
    }

    private void OnResult(string? module, string? func, string? json)
    {
        var result = JsonNode.Parse(json!)!;
        var code = (int)result["code"]!;
        // Anything but success also shows its code, in brackets after the message.
        status.Text = code == ResultCode.Success ? $"{result["message"]}" : $"{result["message"]}（{code}）";
        GameConsole.Info($"[sample] {func}: {code} {result["message"]}");
        // Results of other calls end here too. Since EnterGame is called below, its own result
        // must not pass, or it would be called again without end.
        if (func != Calls.Login || code != ResultCode.Success)
            return;

        // Only now can the player reach the buy button.
        guard.Active = false;
        QKOrvan.Call(Module.Platform, Calls.EnterGame, Role);
    }
}
