using System.Runtime.CompilerServices;

namespace QKSDK;

/// <summary>
/// The base of every adapter. Each operation logs a line and gives an empty answer, so that a platform without a native SDK
/// never fails, and an adapter overrides only what it bridges.
/// </summary>
public class QKPlatformAdapter : IQKPlatform
{
    public virtual void Bind() => Announce();
    public virtual void Call(string? module, string? func, string? parameters) => AnnounceCall(module, func, parameters);
    public virtual bool CallBool(string? module, string? func, string? parameters) => AnswerCall(false, module, func, parameters);
    public virtual int CallInt(string? module, string? func, string? parameters) => AnswerCall(0, module, func, parameters);
    public virtual string? CallString(string? module, string? func, string? parameters) => AnswerCall("", module, func, parameters);
    public virtual void EventCustom(string? eventKey, Dictionary<string, object?>? parameters) => Announce();
    public virtual void EventWithName(QKEvent eventName) => AnnounceEvent(eventName);
    public virtual void EventWithNameAndParameters(QKEvent eventName, Dictionary<string, object?>? parameters) =>
        AnnounceEvent(eventName);
    public virtual void Exit() => Announce();
    public virtual void GenCitationCode() => Announce();
    public virtual bool GetAgreementState() => Answer(false);
    public virtual string? GetAndroidID() => Answer("");
    public virtual string? GetAppCode() => Answer("");
    public virtual string? GetAppID() => Answer("");
    public virtual string? GetAppVersion() => Answer("");
    public virtual string? GetChannelID() => Answer("");
    public virtual string? GetChannelInfo() => Answer("");
    public virtual string? GetDeviceID() => Answer("");
    public virtual string? GetDeviceInfo() => Answer("");
    public virtual string? GetDRMID() => Answer("");
    public virtual string? GetGAID() => Answer("");
    public virtual string? GetIDFA() => Answer("");
    public virtual string? GetIDFV() => Answer("");
    public virtual string? GetInstallTimestamp() => Answer("");
    public virtual string? getLanguageString() => Answer("");
    public virtual string? getModel() => Answer("");
    public virtual string? getOsType() => Answer("");
    public virtual string? getOsVersion() => Answer("");
    public virtual string? GetPackageID() => Answer("");
    public virtual string? GetSDKVersion() => Answer("");
    public virtual void Init(string? data) => Announce("string");
    public virtual void Init(QKRunMode mode) => Announce(nameof(QKRunMode));
    public virtual void InitCenter(string? token) => Announce(nameof(token));
    public virtual bool IsSupportMethod(string? method) => Answer(true, method);
    public virtual void LoadDefaultServer() => Announce();
    public virtual void LoadLastServer() => Announce();
    public virtual void LoadRecommendServerList() => Announce();
    public virtual void loadRewardVedio(string? itemName, int itemCount) => Announce();
    public virtual void LoadServerGroup() => Announce();
    public virtual void LoadServers(int grounpId, int pageId, int pageMaxCount) => Announce();
    public virtual void Login() => Announce();
    public virtual void LoginWithCitationCode() => Announce();
    public virtual void Logout() => Announce();
    public virtual void OpenAgreement() => Announce();
    public virtual void OpenCenter() => Announce();
    public virtual void OpenService() => Announce();
    public virtual void openSettingPermission() => Announce();
    public virtual void Payment(QKProduct? product) => Announce();
    public virtual void PayWithVoucher(string? voucherNum, string? price, string? productId, string? productName, string? orderId) =>
        Announce();
    public virtual void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) => Announce();
    public virtual void QueryVoucher() => Announce();
    public virtual void RealNameAuth() => Announce();
    public virtual void RegistGlobalCompletionHandler() => Announce();
    public virtual void RegistNaviteCompletionHandler() => QKLogger.Log(QKLogger.Tag, "QKSDK 触发RegistNaviteCompletionHandler");
    public virtual void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) => Announce();
    public virtual void requestPermissions(string[]? permissions) => Announce();
    public virtual void RequestProducts(List<string>? productIDs) => Announce();
    public virtual void SetAgreementDefault() => Announce();
    public virtual void SetInfo(string? userId, string? appVersion, string? tag) => Announce();
    public virtual void SetUserValue(string? key, string? value) => Announce();
    public virtual void Share(QKShareDetails? shareDetails) => Announce();
    public virtual void ShowAgreement() => Announce();
    public virtual void showRewardVedio(string? itemName, int itemCount) => Announce();
    public virtual void Switch() => Announce();
    public virtual void Translate(string? sourceText, string? source, string? target) => Announce();
    public virtual void UpdateRoleInfo(QKRole? role) => Announce();

    /// <summary>Writes the calling operation's line; an override may call this in place of the base operation.</summary>
    private protected static void Announce(string? detail = null, [CallerMemberName] string operation = "") =>
        Write($"{operation}({detail})");

    private static T Answer<T>(T answer, string? detail = null, [CallerMemberName] string operation = "")
    {
        Announce(detail, operation);
        return answer;
    }

    private static void AnnounceEvent(QKEvent eventName, [CallerMemberName] string operation = "") =>
        Write($"{operation}( {eventName:D} ) ");

    private static void AnnounceCall(string? module, string? func, string? parameters, [CallerMemberName] string operation = "") =>
        Write($"{operation}(module: {module},func: {func},parameters: {Secrets.Mask(parameters)}");

    private static T AnswerCall<T>(T answer, string? module, string? func, string? parameters, [CallerMemberName] string operation = "")
    {
        AnnounceCall(module, func, parameters, operation);
        return answer;
    }

    private static void Write(string text) => QKLogger.Log(QKLogger.Tag, $"QKSDK 触发 {text}");
}
