namespace QKSDK;

/// <summary>
/// Carries the typed API to the native SDK's Java classes. What opens a screen or starts a flow is posted to the Android UI thread;
/// the rest runs on the caller's. Records, lists and maps are read before an operation returns, so the caller may reuse them.
/// Operations that the native SDK lacks give the base adapter's answer.
/// </summary>
public partial class QKAndroidAdapter : QKPlatformAdapter
{
    private const int PermissionRequestCode = 9998;

    private string? accountCenterToken;

    /// <summary>The role that was reported last.</summary>
    public QKRole? sRole { get; set; }

    public override string? GetSDKVersion() => Ask(QKOrvanCore, "getQKVersion");
    public override string? GetAppID() => Ask(QKOrvanCore, "getAppID");
    public override string? GetChannelID() => Ask(QKOrvanCore, "getCurrChannel");
    public override string? GetPackageID() => Ask(QKOrvanCore, "getBundleID");
    public override string? GetAppCode() => Ask(QKOrvanCore, "getAdCode");
    public override string? GetAppVersion() => Ask(QKOrvanCore, "getAppVersion");
    public override string? GetInstallTimestamp() => Ask(QKOrvanCore, "getAppInstallTime");
    public override string? GetDeviceID() => Ask(QKOrvanCore, "getDeviceId");
    public override string? GetAndroidID() => Ask(QKOrvanCore, "getAndroidID");
    public override string? GetGAID() => Ask(QKOrvanCore, "getGaID");
    public override string? GetDeviceInfo() => Ask(QKOrvanCore, "getDeviceInfo");
    public override string? GetChannelInfo() => Ask(QKOrvanCore, "getChannelInfo");
    public override string? getModel() => Ask(QKOrvanCoreObject, "getModel");
    public override string? getOsVersion() => Ask(QKOrvanCoreObject, "getOsVersion");
    public override string? getLanguageString() => Ask(QKOrvanCoreObject, "getLanguageString");
    public override string? getOsType() => Ask(QKOrvanCoreObject, "getOsType");
    public override bool GetAgreementState() => Ask<bool>(QKOrvanAgreementObject, "getAgreementState");

    // The native SDK has none of these on Android, so the base adapter's line and answer stand. They are declared here all the
    // same, since a caller may look for an operation on this type.
    public override string? GetIDFA() => base.GetIDFA();
    public override string? GetIDFV() => base.GetIDFV();
    public override string? GetDRMID() => base.GetDRMID();
    public override void LoginWithCitationCode() => base.LoginWithCitationCode();
    public override void PayWithVoucher(string? voucherNum, string? price, string? productId, string? productName, string? orderId) =>
        base.PayWithVoucher(voucherNum, price, productId, productName, orderId);
    public override void Share(QKShareDetails? shareDetails) => base.Share(shareDetails);

    public override void Login() => Post(QKOrvanAccountObject, "login");
    public override void Logout() => Post(QKOrvanAccountObject, "logout");
    public override void Bind() => Post(QKOrvanAccountObject, "bindUser");
    public override void Switch() => Post(QKOrvanAccountObject, "switchUser");
    public override void RealNameAuth() => Post(QKOrvanAccountObject, "realNameRegister");
    public override void GenCitationCode() => Post(QKOrvanAccountObject, "genCitationCode", [""]);
    public override void Exit() => Post(QKOrvanAccountObject, "exit");

    public override void RequestProducts(List<string>? productIDs) => Post(PayClass, "querySkuDetails", [ObjectJson.Write(productIDs)]);
    public override void Payment(QKProduct? product) => Post(PayClass, "pay", [ObjectJson.Write(product)]);
    public override void QueryVoucher() => Post(QKOrvanSpecialPayObject, "onQueryVoucherSkuDetails");

    public override void OpenService() => Post(QKOrvanCustomerObject, "openService");
    public override void OpenAgreement() => Post(QKOrvanAgreementObject, "openAgreement");
    public override void ShowAgreement() => Post(QKOrvanAgreementObject, "showAgreement");
    public override void SetAgreementDefault() => Post(QKOrvanAgreementObject, "setAgreementToDefault");

    public override void loadRewardVedio(string? itemName, int itemCount) =>
        Post(QKOrvanAdsObject, "loadRewardVideoAd", [itemName, itemCount]);
    public override void showRewardVedio(string? itemName, int itemCount) => Post(QKOrvanAdsObject, "showAds", [itemName, itemCount]);

    public override void LoadLastServer() => Post(QKOrvanServerObject, "loadLastServer");
    public override void LoadDefaultServer() => Post(QKOrvanServerObject, "loadDefaultServer");
    public override void LoadRecommendServerList() => Post(QKOrvanServerObject, "loadRecommendServerList");
    public override void LoadServerGroup() => Post(QKOrvanServerObject, "loadServerGroup");
    public override void LoadServers(int grounpId, int pageId, int pageMaxCount) =>
        Post(QKOrvanServerObject, "loadServers", [grounpId, pageId, pageMaxCount]);

    public override void SetUserValue(string? key, string? value) => Tell(QKOrvanCrashObject, "addValue", [key, value]);
    public override void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) =>
        Post(QKOrvanCrashObject, "printLog", [(int)crashLogLevel, tag, log]);

    /// <param name="extraInfo">Not passed on: the Java method has no place for it.</param>
    public override void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) =>
        Post(QKOrvanCrashObject, "reportException", [category, name, reason, callStack is null ? null : CompactJson.Write(callStack)]);

    public override void SetInfo(string? userId, string? appVersion, string? tag)
    {
        base.SetInfo(userId, appVersion, tag);
        Sync(QKOrvanCrashObject, "setUserId", userId);
        Sync(QKOrvanCrashObject, "setAppVersion", appVersion);
        Sync(QKOrvanCrashObject, "setTag", tag);
    }

    public override void Init(QKRunMode mode)
    {
        base.Init(mode);
        RunOnUiThread(() => InvokeWithActivity(QKOrvanCore, "initSDK", (int)mode));
    }

    public override void RegistGlobalCompletionHandler() =>
        Tell(QKOrvanCoreObject, "setCallback", [new QKAndroidCallback(QKPlatform.GetInstance().GlobalCompletion)]);

    public override bool IsSupportMethod(string? method)
    {
        base.IsSupportMethod(method);
        var variesByChannel =
            method is "login" or "logout" or "genCitationCode" or "switchUser" or "bindUser" or "openAccountCenter" or "exit";
        return !variesByChannel || Sync<bool>(QKOrvanAccountObject, "isSupport", method);
    }

    public override void UpdateRoleInfo(QKRole? role)
    {
        sRole = role;
        Post(RoleClass, "updateRole", [ObjectJson.Write(role)]);
    }

    public override void InitCenter(string? token) => accountCenterToken = token;

    public override void OpenCenter() => Post(() => QKOrvanAccountObject.Invoke(
        "openAccountCenter",
        accountCenterToken is { } token
            ? [CompactJson.Write(new Dictionary<string, object?> { ["actionType"] = "openCenter", ["openAccountCenter"] = token })]
            : []));

    public override void requestPermissions(string[]? permissions)
    {
        var asked = permissions?.ToArray();
        Post(() => InvokeWithActivity(QKOrvanPermissionObject, "requestPermissions", PermissionRequestCode, asked));
    }

    public override void openSettingPermission() => Post(() => InvokeWithActivity(QKOrvanPermissionObject, "openSettingPermission"));

    public override void Translate(string? sourceText, string? source, string? target) => Post(() =>
    {
        using var request = Java.Construct("com.qk.sdk.params.TranslateParams");
        request.Invoke("setId", "1001");
        request.Invoke("setCurrentLanuage", source);
        request.Invoke("setTargetLanguage", target);
        request.Invoke("setSourceText", sourceText);
        QKOrvanTranslateObject.Invoke("translate", request);
    });

    public override void EventWithName(QKEvent eventName)
    {
        base.EventWithName(eventName);
        RunOnUiThread(() => SendEvent(eventName));
    }

    public override void EventCustom(string? eventKey, Dictionary<string, object?>? parameters)
    {
        switch (eventKey)
        {
            case null:
                base.EventCustom(eventKey, parameters);
                break;
            case QKAnalytics.FunnelEvent:
                var step = TextOf(parameters, QKAnalytics.FunnelStepKey);
                Post(() =>
                {
                    // The native SDK sees its analytics instance obtained for every custom event, this one included.
                    Obtain(AnalyticsClass).Dispose();
                    QKOrvanAnalyticsObject.Invoke("preEvent", step);
                });
                break;
            default:
                var name = eventKey == QKAnalytics.TutorialEvent ? "PreGameInvite" : eventKey;
                Post(AnalyticsClass, "event", [name, ObjectJson.Write(parameters)]);
                break;
        }
    }

    public override void EventWithNameAndParameters(QKEvent eventName, Dictionary<string, object?>? parameters)
    {
        QKLogger.Log(QKLogger.DetailTag, $"事件打点：{eventName}");
        QKLogger.Log(QKLogger.DetailTag, $"事件内容：{Secrets.Mask(ObjectJson.Write(parameters))}");
        var method = eventName switch
        {
            QKEvent.PayStart => "payStart",
            QKEvent.PayFailed => "payFailed",
            QKEvent.PayComplete => "payComplete",
            _ => null,
        };
        if (method is null)
            return;

        object?[] purchase =
            [TextOf(parameters, "orderId"), TextOf(parameters, "productId"), TextOf(parameters, "money"), TextOf(parameters, "currency")];
        RunOnUiThread(() => QKOrvanAnalyticsObject.Invoke(method, purchase));
    }

    private static string? TextOf(Dictionary<string, object?>? parameters, string key) => parameters?.GetValueOrDefault(key) as string;

    private void SendEvent(QKEvent eventName)
    {
        var role = sRole;
        QKLogger.Log(QKLogger.DetailTag, $"事件打点 角色信息：{ObjectJson.Write(role)}");
        switch (eventName)
        {
            case QKEvent.Login:
                QKOrvanAnalyticsObject.Invoke("login");
                break;
            case QKEvent.Logout:
                QKOrvanAnalyticsObject.Invoke("logout");
                break;
            case QKEvent.CreateRole:
                QKOrvanAnalyticsObject.Invoke("create");
                break;
            case QKEvent.ExitGame:
                QKOrvanAnalyticsObject.Invoke("exitGame");
                break;
            case QKEvent.Levelup when role is not null:
                QKLogger.Log(QKLogger.DetailTag, $"事件打点 升级事件：{role.roleLevel}");
                QKOrvanAnalyticsObject.Invoke("levelUp", role.roleLevel);
                break;
            case QKEvent.Share or QKEvent.SignUp:
                QKOrvanAnalyticsObject.Invoke("event", eventName.ToString(), "{}");
                break;
        }
    }
}
