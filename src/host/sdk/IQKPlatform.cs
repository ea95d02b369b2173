namespace QKSDK;

/// <summary>
/// The typed API that every adapter offers. An operation that returns nothing starts work in the native SDK; its outcome, if
/// there is one, arrives later through <see cref="QKPlatform.GlobalCompletion"/>. Any argument may be null.
/// </summary>
public interface IQKPlatform : IQKSDK
{
    void Init(QKRunMode mode);
    void UpdateRoleInfo(QKRole? role);

    string? GetSDKVersion();
    string? GetAppID();
    string? GetChannelID();
    string? GetPackageID();
    string? GetAppCode();
    string? GetAppVersion();
    string? GetInstallTimestamp();

    string? GetDeviceID();
    string? GetIDFA();
    string? GetIDFV();
    string? GetAndroidID();
    string? GetGAID();
    string? GetDRMID();
    string? getModel();
    string? getOsVersion();
    string? getLanguageString();
    string? getOsType();
    string? GetDeviceInfo();
    string? GetChannelInfo();

    bool IsSupportMethod(string? method);
    void RegistGlobalCompletionHandler();

    void Login();
    void Logout();
    void Bind();
    void Switch();
    void RealNameAuth();
    void GenCitationCode();
    void LoginWithCitationCode();
    void Exit();

    void RequestProducts(List<string>? productIDs);
    void Payment(QKProduct? product);

    void EventWithName(QKEvent eventName);
    void EventCustom(string? eventKey, Dictionary<string, object?>? parameters);
    void EventWithNameAndParameters(QKEvent eventName, Dictionary<string, object?>? parameters);

    void InitCenter(string? token);
    void OpenCenter();
    void QueryVoucher();
    void PayWithVoucher(string? voucherNum, string? price, string? productId, string? productName, string? orderId);

    void OpenService();
    void OpenAgreement();
    void ShowAgreement();
    void SetAgreementDefault();
    bool GetAgreementState();

    void Translate(string? sourceText, string? source, string? target);
    void Share(QKShareDetails? shareDetails);

    void SetInfo(string? userId, string? appVersion, string? tag);
    void SetUserValue(string? key, string? value);
    void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log);
    void ReportException(int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo);

    void loadRewardVedio(string? itemName, int itemCount);
    void showRewardVedio(string? itemName, int itemCount);

    void requestPermissions(string[]? permissions);
    void openSettingPermission();

    void LoadLastServer();
    void LoadDefaultServer();
    void LoadRecommendServerList();
    void LoadServerGroup();
    void LoadServers(int grounpId, int pageId, int pageMaxCount);
}
