using static QKSDK.RetiredTypedApi;

namespace QKSDK;

/// <summary>
/// The typed API on iOS, which has retired it: its operations point to the generic bridge, or do nothing. It also holds the shapes
/// of the callbacks that a native binding would declare.
/// </summary>
public class QKiOSAdapter : QKPlatformAdapter
{
    public delegate void NativeStringHandler(int code, int methond, string? value);

    public delegate void NativeBoolHandler(bool value);

    public delegate void QKNativeiOSCallback(string? moduleName, string? funcName, string? result);

    public static void OnGlobalCompleted(int code, int method, string? value) => Warn();
    public void ConsentAgreement(string? languageISO) => Warn();
    public void ShowAgreement(string? languageISO) => Warn();

    public override void Init(QKRunMode mode) => Warn();
    public override void UpdateRoleInfo(QKRole? role) => Warn();
    public override string? GetSDKVersion() => Warn();
    public override string? GetAppID() => Warn();
    public override string? GetChannelID() => Warn();
    public override string? GetPackageID() => Warn();
    public override string? GetAppCode() => Warn();
    public override string? GetAppVersion() => Warn();
    public override string? GetInstallTimestamp() => Warn();
    public override string? GetDeviceID() => Warn();
    public override string? GetIDFA() => Warn();
    public override string? GetIDFV() => Warn();
    public override void RegistGlobalCompletionHandler() => Warn();
    public override void Login() => Warn();
    public override void Logout() => Warn();
    public override void Bind() => Warn();
    public override void Switch() => Warn();
    public override void RealNameAuth() => Warn();
    public override void GenCitationCode() => Warn();
    public override void LoginWithCitationCode() => Warn();
    public override void RequestProducts(List<string>? productIDs) => Warn();
    public override void Payment(QKProduct? product) => Warn();
    public override void EventWithName(QKEvent eventName) => Warn();
    public override void EventCustom(string? eventKey, Dictionary<string, object?>? parameters) => Warn();
    public override void EventWithNameAndParameters(QKEvent eventName, Dictionary<string, object?>? parameters) => Warn();
    public override void InitCenter(string? token) => Warn();
    public override void OpenCenter() => Warn();
    public override void QueryVoucher() => Warn();
    public override void PayWithVoucher(string? voucherNum, string? price, string? productId, string? productName, string? orderId) =>
        Warn();
    public override void OpenService() => Warn();
    public override void Translate(string? sourceText, string? source, string? target) => Warn();
    public override void SetInfo(string? userId, string? appVersion, string? tag) => Warn();
    public override void SetUserValue(string? key, string? value) => Warn();
    public override void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) => Warn();
    public override void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) => Warn();

    public override string? GetAndroidID() => "";
    public override string? GetGAID() => "";
    public override string? GetDRMID() => "";
    public override string? getModel() => "";
    public override string? getOsVersion() => "";
    public override string? getLanguageString() => "";
    public override string? getOsType() => "";
    public override bool IsSupportMethod(string? method) => true;
    public override void Exit() { }
    public override void OpenAgreement() { }
    public override void ShowAgreement() { }
    public override void SetAgreementDefault() { }
    public override bool GetAgreementState() => false;
    public override void Share(QKShareDetails? shareDetails) { }
    public override void loadRewardVedio(string? itemName, int itemCount) { }
    public override void showRewardVedio(string? itemName, int itemCount) { }
    public override void requestPermissions(string[]? permissions) { }
    public override void openSettingPermission() { }
    public override void LoadLastServer() { }
    public override void LoadDefaultServer() { }
    public override void LoadRecommendServerList() { }
    public override void LoadServerGroup() { }
    public override void LoadServers(int grounpId, int pageId, int pageMaxCount) { }

    public override string? GetDeviceInfo() => CallString(QKOrvanConstants.Module.Tools, "getDeviceInfo", null);
    public override string? GetChannelInfo() => CallString(QKOrvanConstants.Module.Tools, "getChannelInfo", null);
}
