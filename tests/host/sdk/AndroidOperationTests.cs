using System.Runtime.CompilerServices;
using QKSDK;

namespace Gangway.Tests;

/// <summary>Every operation against its Java calls, through its facade or entry point where it has one.</summary>
public sealed class AndroidOperationTests : AndroidTest
{
    private const string Sdk = "com.qk.sdk.QKSDK";
    private const string Core = "com.qksdk.orvan.QKCore";
    private const string Plugin = "com.qk.sdk.plugin.QK";
    private const string User = Plugin + "User";
    private const string Analytics = Plugin + "Analytics";
    private const string Activity = $"<{SimulatedAndroid.Activity}>";
    private const string Words = "com.qk.sdk.params.TranslateParams";

    private const string RoleJson = """
        {"dataType":1,"roleID":"r1","roleName":null,"roleLevel":"7","serverID":5000000000,"serverName":null,"moneyNum":0,
        "roleCreateTime":0,"roleLevelUpTime":0,"vip":null,"roleGender":0,"professionID":"0","professionName":"\u65E0","power":"0",
        "partyID":"0","partyName":"\u65E0","partyMasterID":"0","partyMasterName":"\u65E0"}
        """;

    private const string ProductJson = """
        {"productId":"gems","productName":null,"productDesc":null,"price":600,"ratio":0,"buyNum":0,"coinName":null,"coinNum":0,
        "serverId":0,"serverName":null,"roleId":null,"roleName":null,"roleLevel":0,"payNotifyUrl":null,"vip":null,"orderId":null,
        "currencyCode":null,"isVoucher":false}
        """;

    private static readonly Row[] Table =
    [
        new("Init(QKRunMode)", () => QKCore.Init(QKRunMode.Sandbox), $"ui {Sdk}.initSDK({Activity}, 1)"),
        new("RegistGlobalCompletionHandler()", () => QKCore.RegistGlobalCompletionHandler(null),
            $"sync {Core}.setCallback(<com.qksdk.orvan.QKCallback>)"),
        new("UpdateRoleInfo()", () => QKModule.UpdateRoleInfo(Role), PerUse("Role", $"updateRole('{RoleJson}')")),
        new("UpdateRoleInfo()", () => QKAnalytics.UPloadRole(null), PerUse("Role", "updateRole('null')")),

        Getter("GetSDKVersion()", QKModule.GetSDKVersion, Sdk, "getQKVersion"),
        Getter("GetAppID()", QKApp.GetAppID, Sdk, "getAppID"),
        Getter("GetChannelID()", QKApp.GetChannelID, Sdk, "getCurrChannel"),
        Getter("GetPackageID()", QKApp.GetPackageID, Sdk, "getBundleID"),
        Getter("GetAppCode()", QKApp.GetAppCode, Sdk, "getAdCode"),
        Getter("GetAppVersion()", QKApp.GetAppVersion, Sdk, "getAppVersion"),
        Getter("GetInstallTimestamp()", QKApp.GetInstallTimestamp, Sdk, "getAppInstallTime"),
        Getter("GetDeviceID()", QKDevice.GetDeviceID, Sdk, "getDeviceId"),
        Getter("GetAndroidID()", QKDevice.GetAndroidID, Sdk, "getAndroidID"),
        Getter("GetGAID()", QKDevice.GetGAID, Sdk, "getGaID"),
        Getter("GetDeviceInfo()", QKDevice.GetDeviceInfo, Sdk, "getDeviceInfo"),
        Getter("GetChannelInfo()", QKDevice.GetChannelInfo, Sdk, "getChannelInfo"),
        Getter("getModel()", QKDevice.GetModel, Core, "getModel"),
        Getter("getOsVersion()", QKDevice.GetOSVersion, Core, "getOsVersion"),
        Getter("getLanguageString()", QKDevice.GetLanguage, Core, "getLanguageString"),
        Getter("getOsType()", QKDevice.GetOSType, Core, "getOsType"),
        new("GetIDFA()", () => Assert.Equal("", QKDevice.GetIDFA())),
        new("GetIDFV()", () => Assert.Equal("", QKDevice.GetIDFV())),
        new("GetDRMID()", () => Assert.Equal("", QKDevice.GetDRMID())),

        .. "login logout genCitationCode switchUser bindUser openAccountCenter exit".Split(' ').Select(method =>
            Query($"IsSupportMethod({method})", () => QKModule.IsSupported(method), false, User, "isSupport", $"'{method}'")),
        Query("IsSupportMethod(login)", () => QKModule.IsSupported("login"), true, User, "isSupport", "'login'"),
        new("IsSupportMethod(Login)", () => Assert.True(QKModule.IsSupported("Login"))),
        new("IsSupportMethod()", () => Assert.True(QKModule.IsSupported(null))),

        new("Login()", QKAccount.Login, $"ui {User}.login()"),
        new("Logout()", QKAccount.Logout, $"ui {User}.logout()"),
        new("Bind()", QKAccount.Bind, $"ui {User}.bindUser()"),
        new("Switch()", QKAccount.Switch, $"ui {User}.switchUser()"),
        new("RealNameAuth()", QKAccount.RealNameAuth, $"ui {User}.realNameRegister()"),
        new("GenCitationCode()", QKAccount.GenCitationCode, $"ui {User}.genCitationCode('')"),
        new("LoginWithCitationCode()", QKAccount.LoginWithCitationCode),
        new("Exit()", QKAccount.Exit, $"ui {User}.exit()"),
        new(null, () => Adapter.InitCenter("token")),
        new("OpenCenter()", () => Adapter.OpenCenter(), $"ui {User}.openAccountCenter()"),
        new("OpenCenter()", () => OpenCenter(""),
            $$"""ui {{User}}.openAccountCenter('{"actionType":"openCenter","openAccountCenter":""}')"""),
        new("OpenCenter()", () => OpenCenter("无"),
            $$"""ui {{User}}.openAccountCenter('{"actionType":"openCenter","openAccountCenter":"\u65e0"}')"""),

        new("RequestProducts()", () => QKBilling.RequestProducts(["b", "a"]), PerUse("Pay", """querySkuDetails('["b","a"]')""")),
        new("Payment()", () => QKBilling.Payment(new() { productId = "gems", price = 600 }), PerUse("Pay", $"pay('{ProductJson}')")),
        new("Payment()", () => QKBilling.Payment(null), PerUse("Pay", "pay('null')")),
        new("QueryVoucher()", () => Adapter.QueryVoucher(), $"ui {Plugin}SpecialPay.onQueryVoucherSkuDetails()"),
        new("PayWithVoucher()", () => Adapter.PayWithVoucher("1", "6", "gems", "Gems", "o1")),

        new("EventWithName( 0 ) ", () => QKAnalytics.EventWithName(QKEvent.Login), $"ui {Analytics}.login()"),
        new("EventWithName( 1 ) ", () => QKAnalytics.EventWithName(QKEvent.Logout), $"ui {Analytics}.logout()"),
        new("EventWithName( 2 ) ", () => QKAnalytics.EventWithName(QKEvent.CreateRole), $"ui {Analytics}.create()"),
        new("EventWithName( 3 ) ", () => QKAnalytics.EventWithName(QKEvent.ExitGame), $"ui {Analytics}.exitGame()"),
        new("EventWithName( 4 ) ", () => QKAnalytics.EventWithName(QKEvent.Levelup)),
        new("EventWithName( 6 ) ", () => QKAnalytics.EventWithName(QKEvent.Share), $"ui {Analytics}.event('Share', '{{}}')"),
        new("EventWithName( 9 ) ", () => QKAnalytics.EventWithName(QKEvent.SignUp), $"ui {Analytics}.event('SignUp', '{{}}')"),
        new("EventWithName( 10 ) ", () => QKAnalytics.EventWithName(QKEvent.PayStart)),
        new("EventCustom()", () => QKAnalytics.EventCustom("won", new() { ["z"] = 1, ["a"] = new List<bool> { true } }),
            PerUse("Analytics", """event('won', '{"z":1,"a":[true]}')""")),
        new("EventCustom()", () => QKAnalytics.EventCustom("won", null), PerUse("Analytics", "event('won', 'null')")),
        new("EventCustom()", () => QKAnalytics.EventCustom(null, [])),
        new("EventCustom()", () => QKAnalytics.EventGameTutorialEvent("3", null),
            PerUse("Analytics", """event('PreGameInvite', '{"EVENT_PRE_STEP_ID":"3","EVENT_PRE_STEP_NAME":null}')""")),
        new("EventCustom()", () => QKAnalytics.EventPreEvent(QKPreEvent.CLICK_ENTER_GAME),
            [.. Obtained("Analytics"), $"ui {Analytics}.preEvent('33')"]),
        new("EventCustom()", () => QKAnalytics.EventCustom("PreEvent", new() { ["EVENT_ID"] = 33 }),
            [.. Obtained("Analytics"), $"ui {Analytics}.preEvent(null)"]),
        new(null, () => QKAnalytics.EventWithPurchase(QKEvent.PayStart, "o", "p", "6", "USD"),
            $"ui {Analytics}.payStart('o', 'p', '6', 'USD')"),
        new(null, () => QKAnalytics.EventWithPurchase(QKEvent.PayFailed, "o", "p", "6", null),
            $"ui {Analytics}.payFailed('o', 'p', '6', null)"),
        new(null, () => Adapter.EventWithNameAndParameters(QKEvent.PayComplete, null),
            $"ui {Analytics}.payComplete(null, null, null, null)"),
        new(null, () => QKAnalytics.EventWithPurchase(QKEvent.Login, "o", "p", "6", "USD")),

        new("OpenService()", QKCustom.OpenCustomeService, $"ui {Plugin}Customer.openService()"),
        new("OpenAgreement()", QKAgreement.OpenAgreement, $"ui {Plugin}Agreement.openAgreement()"),
        new("ShowAgreement()", QKAgreement.ShowAgreement, $"ui {Plugin}Agreement.showAgreement()"),
        new("SetAgreementDefault()", QKAgreement.SetAgreementDefault, $"ui {Plugin}Agreement.setAgreementToDefault()"),
        Query("GetAgreementState()", QKAgreement.GetAgreementState, true, Plugin + "Agreement", "getAgreementState"),
        new("Translate()", () => QKTranslate.Translate("你好", "zh", "en"), $"ui {Words}::new()", $"ui {Words}.setId('1001')",
            $"ui {Words}.setCurrentLanuage('zh')", $"ui {Words}.setTargetLanguage('en')", $"ui {Words}.setSourceText('你好')",
            $"ui {Plugin}Translate.translate(<{Words}>)"),
        new("Share()", () => QKShare.Share(new())),

        new("SetInfo()", () => QKCrash.SetInfo("u", "1.0", null),
            $"sync {Plugin}Crash.setUserId('u')", $"sync {Plugin}Crash.setAppVersion('1.0')", $"sync {Plugin}Crash.setTag(null)"),
        new("SetUserValue()", () => QKCrash.SetUserValue("k", "v"), $"sync {Plugin}Crash.addValue('k', 'v')"),
        new("PrintLog()", () => QKCrash.PrintLog(QKCrashLogLevel.Info, "t", "l"), $"ui {Plugin}Crash.printLog(3, 't', 'l')"),
        new("ReportException()", () => QKCrash.ReportException(2, "n", "r", ["a", "无"], new() { ["extra"] = 1 }),
            $"""ui {Plugin}Crash.reportException(2, 'n', 'r', '["a","\u65e0"]')"""),
        new("ReportException()", () => QKCrash.ReportException(2, "n", "r", null, null),
            $"ui {Plugin}Crash.reportException(2, 'n', 'r', null)"),

        new("loadRewardVedio()", () => QKAds.LoadRewardVedio("gem", 2), "ui com.qksdk.orvan.QKOrvanAd.loadRewardVideoAd('gem', 2)"),
        new("showRewardVedio()", () => QKAds.ShowRewardVedio("gem", 2), "ui com.qksdk.orvan.QKOrvanAd.showAds('gem', 2)"),
        new("requestPermissions()", () => QKPermission.RequestPermission(["a", "b"]),
            $"ui {Plugin}Permission.requestPermissions({Activity}, 9998, ['a', 'b'])"),
        new("requestPermissions()", () => QKPermission.RequestPermission(null),
            $"ui {Plugin}Permission.requestPermissions({Activity}, 9998, null)"),
        new("openSettingPermission()", QKPermission.RequestPermissionSetting, $"ui {Plugin}Permission.openSettingPermission({Activity})"),
        new("LoadLastServer()", QKServer.LoadLastServer, $"ui {Plugin}OpenServer.loadLastServer()"),
        new("LoadDefaultServer()", QKServer.LoadDefaultServer, $"ui {Plugin}OpenServer.loadDefaultServer()"),
        new("LoadRecommendServerList()", QKServer.LoadRecommendServerList, $"ui {Plugin}OpenServer.loadRecommendServerList()"),
        new("LoadServerGroup()", QKServer.LoadServerGroup, $"ui {Plugin}OpenServer.loadServerGroup()"),
        new("LoadServers()", () => QKServer.LoadServers(1, 2, 3), $"ui {Plugin}OpenServer.loadServers(1, 2, 3)"),

        new("Init(string)", () => QKOrvan.Init(new() { ["dropped"] = 1 }, null),
            $"sync {Core}.setAndroidCallback(<com.qk.sdk.base.OnQKListener>)", $"ui {Core}.init()"),
        new("""Call(module: m,func: f,parameters: {"a":1}""", () => QKOrvan.Call("m", "f", new() { ["a"] = 1 }),
            $$"""ui {{Core}}.call('m', 'f', '{"a":1}')"""),
        new("Call(module: ,func: ,parameters: null", () => QKOrvan.Call(null, null, null), $"ui {Core}.call(null, null, 'null')"),
        new("Call(module: Crash,func: enableExceptionHandler,parameters: {}", () => QKOrvan.Call("Crash", "enableExceptionHandler"),
            $"ui {Core}.call('Crash', 'enableExceptionHandler', '{{}}')"),
        new(null, () => QKOrvan.Call("crash", "enableExceptionHandler")),
        Query("CallBool(module: m,func: f,parameters: {}", () => QKOrvan.CallBool("m", "f"), true, Core, "callBool", "'m', 'f', '{}'"),
        Query("CallInt(module: m,func: f,parameters: {}", () => QKOrvan.CallInt("m", "f"), -7, Core, "callInt", "'m', 'f', '{}'"),
        Query("CallString(module: m,func: f,parameters: {}", () => QKOrvan.CallString("m", "f"), "x", Core, "callString", "'m', 'f', '{}'"),
    ];

    public static IEnumerable<object?[]> Rows => Table.Select((row, index) => new object?[] { index, row.Line });

    private static IQKPlatform Adapter => QKPlatform.GetInstance().GetPlatform();

    private static QKRole Role => new() { roleID = "r1", roleLevel = "7", serverID = 5_000_000_000 };

    [Theory]
    [MemberData(nameof(Rows))]
    public void An_operation_logs_its_line_and_makes_its_Java_calls_on_the_right_thread(int index, string? line)
    {
        var row = Table[index];
        QKOrvan.GetSDKPlatform(); // Bound now, so that its Java calls are not taken for those of Init.
        Install();
        row.Prepare?.Invoke(android);
        var bound = android.OpenHandles;

        row.Run();

        Assert.Equal(row.Calls.Select(call => call.ReplaceLineEndings("")), android.TakeCallTexts());
        Assert.Equal(line is null ? [] : [line], game.Lines.SelectMany(each => each.Split("<QKSDKC#> QKSDK 触发 ")[1..]));
        Assert.Equal(bound, android.OpenHandles);
    }

    [Fact]
    public void An_adapter_binds_its_Java_objects_when_it_is_made()
    {
        string[] singletons =
        [
            Sdk,
            .. "User Customer Agreement Analytics Pay Crash SpecialPay Translate OpenServer Share".Split(' ').Select(name => Plugin + name),
            Core, "com.qksdk.orvan.QKOrvanAd", Plugin + "Permission",
        ];

        _ = new QKAndroid();

        Assert.Equal(
            singletons.SelectMany(name => new[] { $"sync {name}::new()", $"sync {name}::getInstance()" })
                .Append("sync com.qk.sdk.utils.GsonUtils::new()"),
            android.TakeCallTexts());
    }

    [Fact]
    public void A_bridge_made_for_one_call_gives_its_Java_references_back_once_its_posted_work_has_run()
    {
        for (var i = 0; i < 10; i++)
            QKDevice.GetModel();
        Assert.Equal(0, android.OpenHandles);

        android.WhileUiIsBusy(() =>
        {
            QKAccount.Login();
            Assert.NotEqual(0, android.OpenHandles);
        });
        Assert.Equal($"ui {User}.login()", android.TakeCallTexts()[^1]);
        Assert.Equal(0, android.OpenHandles);

        QKOrvan.Call("crash", "enableExceptionHandler", null);
        GameConsole.Error("out of gems");
        Assert.Contains(android.TakeCalls(), call => call.Method == "call");
        Assert.Equal(0, android.OpenHandles);

        AskForTheModelThroughABridgeThatIsNotKept();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, android.OpenHandles);
    }

    [Fact]
    public void A_bridge_that_the_registry_made_keeps_its_Java_references_once_it_is_set_as_the_adapter()
    {
        android.Answer(Core, "getModel", "23116PN5BC");
        SetABridgeOfTheRegistryAsTheAdapter();
        Assert.Equal(15, android.OpenHandles);

        Assert.Equal("23116PN5BC", QKDevice.GetModel());
        Assert.Equal("23116PN5BC", QKDevice.GetModel());
        QKAccount.Login();
        Assert.Equal($"ui {User}.login()", android.TakeCallTexts()[^1]);
        Assert.Equal(15, android.OpenHandles);

        // Once nobody holds it, it gives them back all the same.
        QKPlatform.GetInstance().SetQKPlatform(null);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, android.OpenHandles);
    }

    [Fact]
    public void A_bridge_that_nobody_keeps_is_not_given_back_while_one_of_its_own_calls_runs()
    {
        // Optimised code, as a device runs, may drop the bridge once it has read the handle; code that is not yet optimised
        // keeps it to the end of the method, so this shows the fault only with tiered compilation off.
        List<int> openDuringTheCall = [];
        android.Calling += call =>
        {
            if (call.Method is "getModel" or "callString" or "isSupport")
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                openDuringTheCall.Add(android.OpenHandles);
            }
        };

        AskThroughABridgeThatIsNotKept(platform => platform.getModel());
        AskThroughABridgeThatIsNotKept(platform => platform.CallString("platform", "channel", "{}"));
        AskThroughABridgeThatIsNotKept(platform => platform.IsSupportMethod("login"));

        Assert.Equal([15, 15, 15], openDuringTheCall);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, android.OpenHandles);
    }

    [Theory]
    [InlineData(Sdk, "new")]
    [InlineData(Plugin + "Crash", "getInstance")]
    [InlineData("com.qk.sdk.utils.GsonUtils", "new")]
    public void A_bridge_that_can_not_bind_all_its_Java_objects_gives_back_those_it_bound(string className, string method)
    {
        var error = new InvalidOperationException("java.lang.ClassNotFoundException");
        android.Answer(className, method, error);

        Assert.Same(error, Record.Exception(() => new QKAndroid()));
        Assert.Same(error, Record.Exception(QKDevice.GetModel));
        Assert.Equal(0, android.OpenHandles);
    }

    [Fact]
    public void A_level_event_reports_the_role_that_was_given_before_it()
    {
        Install();

        android.WhileUiIsBusy(() =>
        {
            QKModule.UpdateRoleInfo(Role);
            QKAnalytics.EventWithName(QKEvent.Levelup);
        });

        Assert.Equal($"ui {Analytics}.levelUp('7')", android.TakeCallTexts()[^1]);
        Assert.Equal(
            [$"事件打点 角色信息：{RoleJson.ReplaceLineEndings("")}", "事件打点 升级事件：7"],
            game.Lines.SelectMany(line => line.Split("<QKSDKC# :> ")[1..]));
    }

    [Fact]
    public void Arguments_that_are_reused_before_the_UI_thread_gets_to_them_keep_their_first_values()
    {
        Install();
        var product = new QKProduct { productId = "first" };
        var role = new QKRole { roleID = "first" };
        Dictionary<string, object?> map = new() { ["EVENT_ID"] = "first", ["orderId"] = "first" };
        List<string> list = ["first"];
        string[] array = ["first"];

        android.WhileUiIsBusy(() =>
        {
            QKBilling.Payment(product);
            QKBilling.RequestProducts(list);
            QKModule.UpdateRoleInfo(role);
            QKAnalytics.EventCustom("won", map);
            QKAnalytics.EventCustom("PreEvent", map);
            Adapter.EventWithNameAndParameters(QKEvent.PayStart, map);
            QKCrash.ReportException(1, "n", "r", list, null);
            QKPermission.RequestPermission(array);
            map["EVENT_ID"] = map["orderId"] = product.productId = role.roleID = list[0] = array[0] = "second";
        });

        var sent = android.TakeCalls().Where(call => !call.IsStatic).ToList();
        Assert.Equal(8, sent.Count);
        Assert.All(sent, call => Assert.Contains("first", call.ToString()));
    }

    [Fact]
    public void Without_an_activity_nothing_is_posted()
    {
        Install();
        android.HasActivity = false;

        QKAccount.Login();

        Assert.Empty(android.TakeCalls());
        Assert.Equal(["Failed to obtain Android Activity from Orvan Player class."], game.Errors);
    }

    [Fact]
    public void A_Java_error_reaches_the_caller_of_a_getter_but_stays_on_the_UI_thread()
    {
        Install();
        var error = new InvalidOperationException("java.lang.NullPointerException");
        android.Answer(Sdk, "getAppID", error);
        android.Answer(User, "login", error);

        Assert.Same(error, Record.Exception(QKApp.GetAppID));
        QKAccount.Login();

        android.TakeCalls();
        Assert.Equal([error], android.UiErrors);
        android.UiErrors.Clear();
    }

    // Out of line, so that nothing of the test's own frame keeps the bridge alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AskForTheModelThroughABridgeThatIsNotKept() => QKPlatform.GetInstance().GetPlatform().getModel();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AskThroughABridgeThatIsNotKept(Action<IQKPlatform> ask) => ask(QKPlatform.GetInstance().GetPlatform());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetABridgeOfTheRegistryAsTheAdapter()
    {
        var registry = QKPlatform.GetInstance();
        registry.SetQKPlatform(registry.GetPlatform());
    }

    private static Row Getter(string line, Func<string?> get, string className, string method) =>
        Query(line, get, "text", className, method);

    private static Row Query<T>(string line, Func<T> ask, T answer, string className, string method, string arguments = "") =>
        new(line, () => Assert.Equal(answer, ask()), $"sync {className}.{method}({arguments})")
        {
            Prepare = android => android.Answer(className, method, answer),
        };

    private static string[] Obtained(string name) =>
        [$"ui com.qksdk.orvan.QKOrvan{name}::new()", $"ui com.qksdk.orvan.QKOrvan{name}::getInstance()"];

    private static string[] PerUse(string name, string call) => [.. Obtained(name), $"ui com.qksdk.orvan.QKOrvan{name}.{call}"];

    private static void OpenCenter(string token)
    {
        Adapter.InitCenter(token);
        Adapter.OpenCenter();
    }

    private void Install()
    {
        QKPlatform.GetInstance().SetQKPlatform(QKCore.GetSDKPlatform());
        android.TakeCalls();
    }

    /// <param name="Line">The operation's log line after its lead-in, or null if it writes none.</param>
    private sealed record Row(string? Line, Action Run, params string[] Calls)
    {
        public Action<SimulatedAndroid>? Prepare { get; init; }
    }
}
