using System.Text.Json;
using static QKSDK.QKOrvanConstants;
using Functions = QKSDK.QKOrvanConstants.Func;

namespace QKSDK;

/// <summary>
/// Answers the generic bridge on the desktop, where there is no native SDK. Results go to
/// <see cref="QKPlatform.qkNativeCallback"/>: those of login and pay later, from their panels, and the others within the call.
/// </summary>
public sealed class QKSDKStandalone : QKPlatformAdapter
{
    private SceneObject? loginObj;
    private Standalone_Login? loginComponent;

    public override void Init(string? data)
    {
        base.Init(data);
        Succeed(Functions.Init, "初始化成功");
    }

    /// <exception cref="JsonException">The parameters of a role report or a pay request are not JSON.</exception>
    public override void Call(string? module, string? func, string? parameters)
    {
        base.Call(module, func, parameters);
        LogCall(nameof(Call), module, func, parameters);
        if (module == Module.Platform)
            CallPlatform(func, parameters ?? "");
        else if (module == Module.Analytics && func == Functions.Analytics.Track)
            GameConsole.Info($"触发打点事件,参数为：{Secrets.Mask(parameters)}");
    }

    public override string? CallString(string? module, string? func, string? parameters)
    {
        LogCall(nameof(CallString), module, func, parameters);
        return (module, func) switch
        {
            (Module.Analytics, "getTrackingInfo") => MockRecords.TrackingInfo(),
            (Module.Tools, "getDeviceInfo") => MockRecords.DeviceInfo(),
            (Module.Tools, "getChannelInfo") => MockRecords.ChannelInfo(),
            _ => base.CallString(module, func, parameters),
        };
    }

    private static void LogCall(string operation, string? module, string? func, string? parameters)
    {
        GameConsole.Info($"执行模块[{operation}]：{module}");
        GameConsole.Info($"执行方法[{operation}]：{func}");
        GameConsole.Info($"执行参数[{operation}]：{Secrets.Mask(parameters)}");
    }

    private static void Succeed(string func, string message, string data = "") =>
        BridgeResult.Of(func, ResultCode.Success, message, data).Report();

    private void CallPlatform(string? func, string parameters)
    {
        switch (func)
        {
            case Functions.Platform.Login:
                // A scene load or a restart destroys the object, while the game may keep this adapter.
                if (loginObj is not { IsLive: true })
                    loginObj = new SceneObject("LoginGameObject");
                if (loginComponent is not { IsLive: true })
                    loginComponent = loginObj.Add<Standalone_Login>();
                loginComponent.ShowLoginPanel();
                break;
            case Functions.Platform.Pay:
                var buy = new SceneObject("BuyGameObject").Add<Standalone_Buy>();
                buy.EndsWithPanel = true;
                buy.ShowBuyPanel(parameters);
                break;
            case Functions.Platform.EnterGame or Functions.Platform.CreateRole or Functions.Platform.LevelUp:
                QKSDKThreadSafe.Instance.role = JsonElement.Parse(parameters);
                break;
            case Functions.Platform.Logout: Succeed(func, "账号登出成功"); break;
            case Functions.Platform.ExitApp: Succeed(func, "退出游戏成功"); break;
            case Functions.Platform.BindAccount: Succeed(func, "绑定成功"); break;
            case Functions.Platform.QueryProductDetails: Succeed(func, "查询商品成功", MockRecords.Products()); break;
        }
    }
}
