using System.Runtime.CompilerServices;

namespace QKSDK;

/// <summary>The base of platforms that have retired the typed API: its operations point to the generic bridge, or do nothing.</summary>
public abstract class QKGenericOnlyAdapter : QKPlatformAdapter
{
    public static void OnGlobalCompleted(int code, int method, string? value) => Retired();
    public void ConsentAgreement(string? languageISO) => Retired();
    public void ShowAgreement(string? languageISO) => Retired();

    public override void Init(QKRunMode mode) => Retired();
    public override void UpdateRoleInfo(QKRole? role) => Retired();
    public override string? GetSDKVersion() => Retired();
    public override string? GetAppID() => Retired();
    public override string? GetChannelID() => Retired();
    public override string? GetPackageID() => Retired();
    public override string? GetAppCode() => Retired();
    public override string? GetAppVersion() => Retired();
    public override string? GetInstallTimestamp() => Retired();
    public override string? GetDeviceID() => Retired();
    public override string? GetIDFA() => Retired();
    public override string? GetIDFV() => Retired();
    public override void RegistGlobalCompletionHandler() => Retired();
    public override void Login() => Retired();
    public override void Logout() => Retired();
    public override void Bind() => Retired();
    public override void Switch() => Retired();
    public override void RealNameAuth() => Retired();
    public override void GenCitationCode() => Retired();
    public override void LoginWithCitationCode() => Retired();
    public override void RequestProducts(List<string>? productIDs) => Retired();
    public override void Payment(QKProduct? product) => Retired();
    public override void EventWithName(QKEvent eventName) => Retired();
    public override void EventCustom(string? eventKey, Dictionary<string, object?>? parameters) => Retired();
    public override void EventWithNameAndParameters(QKEvent eventName, Dictionary<string, object?>? parameters) => Retired();
    public override void InitCenter(string? token) => Retired();
    public override void OpenCenter() => Retired();
    public override void QueryVoucher() => Retired();
    public override void PayWithVoucher(string? voucherNum, string? price, string? productId, string? productName, string? orderId) =>
        Retired();
    public override void OpenService() => Retired();
    public override void Translate(string? sourceText, string? source, string? target) => Retired();
    public override void SetInfo(string? userId, string? appVersion, string? tag) => Retired();
    public override void SetUserValue(string? key, string? value) => Retired();
    public override void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) => Retired();
    public override void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) => Retired();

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

    /// <returns>The empty text, which is what a retired getter answers.</returns>
    private static string Retired([CallerMemberName] string operation = "")
    {
        QKLogger.Log(QKLogger.DetailTag, $"{operation} is Obsolete, use `Call(string, string, string)`");
        return "";
    }
}
