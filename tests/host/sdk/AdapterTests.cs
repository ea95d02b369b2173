using System.Reflection;
using QKSDK;

namespace Gangway.Tests;

/// <summary>The registry, the entry points and the adapters on a device without Java.</summary>
public sealed class AdapterTests : GameTest
{
    private const string Lead = "<QKLogger>ORVAN <log> ";

    private static readonly MethodInfo[] Typed = typeof(IQKPlatform).GetMethods();
    private static readonly MethodInfo[] Operations = [.. typeof(IQKSDK).GetMethods(), .. Typed];

    [Fact]
    public void Until_an_adapter_is_set_each_call_gets_a_new_Android_bridge()
    {
        var registry = QKPlatform.GetInstance();
        var adapter = new QKUniversalPlatform();

        Assert.NotSame(Assert.IsType<QKAndroid>(registry.GetPlatform()), registry.GetPlatform());
        registry.SetQKPlatform(adapter);
        Assert.Same(adapter, registry.GetPlatform());
        registry.SetQKPlatform(null);
        Assert.IsType<QKAndroid>(registry.GetPlatform());

        string[] lines =
        [
            "sPlatform == null", "sPlatform == null", "SetQKPlatform == QKSDK.QKUniversalPlatform",
            "sPlatform == QKSDK.QKUniversalPlatform", "SetQKPlatform == ", "sPlatform == null",
        ];
        Assert.Equal(lines.Select(line => $"{Lead}<QKSDKC#> {line}"), game.Lines);
    }

    [Fact]
    public void The_entry_points_start_on_the_desktop_each_with_an_adapter_of_its_own()
    {
        QKCore.Init(QKRunMode.Production);
        var typed = QKPlatform.GetInstance().GetPlatform();
        game.ClearLog();
        QKOrvan.Init([], (_, _, _) => { });

        Assert.Equal(
            [
                "<QKSDKC#> SetQKPlatform == QKSDK.QKAndroid", "<QKSDKC#> sPlatform == QKSDK.QKAndroid",
                "<QKSDKC#> QKSDK 触发RegistNaviteCompletionHandler", "<QKSDKC# :> 注册回调",
                "<QKSDKC# :> 初始化 callback: QKSDK.QKAndroidSDKCallback", "<QKSDKC#> sPlatform == QKSDK.QKAndroid",
                "<QKSDKC#> QKSDK 触发 Init(string)",
            ],
            game.Lines.Select(line => line[Lead.Length..]));
        Assert.True(QKSDKMainThreadDispatcher.Exists());
        Assert.NotSame(typed, QKPlatform.GetInstance().GetPlatform());

        QKCore.Init(QKRunMode.Production);
        Assert.Same(typed, QKPlatform.GetInstance().GetPlatform());
    }

    [Theory]
    [InlineData(typeof(QKUniversalPlatform))]
    [InlineData(typeof(QKAndroid))]
    [InlineData(typeof(QKiOS))]
    [InlineData(typeof(QKH5Adapter))]
    public void Every_operation_takes_absent_arguments_and_gives_an_empty_answer(Type type)
    {
        var adapter = Activator.CreateInstance(type)!;

        Assert.Equal(66, Operations.Length);
        Assert.All(Operations, operation => Assert.Equal(EmptyAnswer(operation), Invoke(adapter, operation).Answer));
        Assert.Empty(game.Errors);

        static object? EmptyAnswer(MethodInfo operation) => Type.GetTypeCode(operation.ReturnType) switch
        {
            TypeCode.String => "",
            TypeCode.Int32 => 0,
            TypeCode.Boolean => operation.Name == nameof(IQKPlatform.IsSupportMethod),
            _ => null,
        };
    }

    [Fact]
    public void The_base_adapter_logs_one_line_for_each_operation()
    {
        Assert.All(Operations, operation => Assert.Equal(
            [$"{Lead}<QKSDKC#> QKSDK 触发{Text(operation)}"], Invoke(new QKPlatformAdapter(), operation).Lines));

        static string Text(MethodInfo operation) => operation.Name switch
        {
            "Init" => Typed.Contains(operation) ? " Init(QKRunMode)" : " Init(string)",
            "InitCenter" => " InitCenter(token)",
            "RegistNaviteCompletionHandler" => operation.Name,
            "EventWithName" or "EventWithNameAndParameters" => $" {operation.Name}( 0 ) ",
            ['C', 'a', 'l', 'l', ..] => $" {operation.Name}(module: ,func: ,parameters: ",
            _ => $" {operation.Name}()",
        };
    }

    [Theory]
    [InlineData(typeof(QKiOSAdapter))]
    [InlineData(typeof(QKH5Adapter))]
    public void A_retired_typed_operation_warns_forwards_or_keeps_silent(Type type)
    {
        var adapter = (QKPlatformAdapter)Activator.CreateInstance(type)!;
        var silent = """
            GetAndroidID GetGAID GetDRMID getModel getOsVersion getLanguageString getOsType Exit Share requestPermissions OpenAgreement
            ShowAgreement SetAgreementDefault loadRewardVedio showRewardVedio openSettingPermission LoadLastServer LoadDefaultServer
            LoadRecommendServerList LoadServerGroup LoadServers GetAgreementState IsSupportMethod
            """.Split();

        Assert.All(Typed, operation => Assert.Equal(
            operation.Name switch
            {
                "GetDeviceInfo" or "GetChannelInfo" =>
                    [$"{Lead}<QKSDKC#> QKSDK 触发 CallString(module: tool,func: get{operation.Name[3..]},parameters: "],
                var name => silent.Contains(name) ? [] : [Warning(name)],
            },
            Invoke(adapter, operation).Lines));

        game.ClearLog();
        Own("ShowAgreement", typeof(string)).Invoke(adapter, ["en"]);
        Own("ConsentAgreement", typeof(string)).Invoke(adapter, ["en"]);
        Own("OnGlobalCompleted", typeof(int), typeof(int), typeof(string)).Invoke(null, [0, 0, null]);
        Assert.Equal([Warning("ShowAgreement"), Warning("ConsentAgreement"), Warning("OnGlobalCompleted")], game.Lines);

        MethodInfo Own(string name, params Type[] parameters) =>
            type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly, parameters)!;

        static string Warning(string name) => $"{Lead}<QKSDKC# :> {name} is Obsolete, use `Call(string, string, string)`";
    }

    [Theory]
    [InlineData(typeof(QKiOSAdapter))]
    [InlineData(typeof(QKH5Adapter))]
    public void A_retired_typed_API_is_declared_by_each_adapter_over_the_base_one(Type type)
    {
        var declared = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var retired = Typed.Where(operation => operation.Name != nameof(IQKSDK.RegistNaviteCompletionHandler)).ToList();

        Assert.Equal(typeof(QKPlatformAdapter), type.BaseType);
        Assert.Equal(60, retired.Count);
        Assert.All(retired, operation => Assert.Single(declared, method => SameSignature(method, operation) && method.IsVirtual));
        Assert.Equivalent(
            new[] { "ConsentAgreement", "OnGlobalCompleted", "ShowAgreement(String)" },
            declared.Where(method => !method.IsVirtual).Select(method => method.IsStatic || method.Name != "ShowAgreement"
                ? method.Name
                : $"{method.Name}({method.GetParameters()[0].ParameterType.Name})"));
        Assert.DoesNotContain(declared, method => typeof(IQKSDK).GetMethods().Any(operation => SameSignature(method, operation)));
    }

    [Fact]
    public void The_Android_adapter_declares_the_typed_API_and_its_bridge_the_generic_calls()
    {
        const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var typed = typeof(QKAndroidAdapter).GetMethods(Own).Where(method => method.IsVirtual).ToList();
        var generic = typeof(QKAndroid).GetMethods(Own).Where(method => method.IsVirtual).ToList();

        Assert.Equal(60, typed.Count);
        Assert.All(
            Typed.Where(operation => operation.Name != nameof(IQKSDK.RegistNaviteCompletionHandler)),
            operation => Assert.Single(typed, method => SameSignature(method, operation)));
        Assert.All(typeof(IQKSDK).GetMethods(), operation => Assert.Single(generic, method => SameSignature(method, operation)));
        Assert.Equal(6, generic.Count);
    }

    [Fact]
    public void The_iOS_adapter_declares_its_own_generic_calls()
    {
        var declared = typeof(QKiOS).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

        Assert.Equal(typeof(QKiOSAdapter), typeof(QKiOS).BaseType);
        Assert.Equivalent(
            new[] { "Call", "CallBool", "Init", "RegistNaviteCompletionHandler" },
            declared.Where(method => method.IsVirtual).Select(method => method.Name));
        Assert.Equivalent(new[] { "CallInt", "CallString" }, declared.Where(method => !method.IsVirtual).Select(method => method.Name));
        Assert.Equal(("", 0), (new QKiOS().CallString(null, null, null), new QKiOS().CallInt(null, null, null)));
    }

    [Fact]
    public void An_iOS_result_reaches_the_callback_at_once_if_there_is_one()
    {
        List<string> results = [];
        QKiOS.OnNativeCallback("platform", "login", "unheard");
        QKPlatform.GetInstance().qkNativeCallback = (module, func, result) => results.Add($"{module} {func} {result}");

        QKiOS.OnNativeCallback("platform", "login", "{}");

        Assert.Equal(["platform login {}"], results);
    }

    [Fact]
    public void Verbose_lines_need_the_debug_switch()
    {
        QKLogger.Verbose("tag", "hidden");
        QKLogger.Log("tag", null);
        QKLogger.IsDebug = true;
        QKLogger.Verbose("tag", "{0}");

        Assert.Equal([$"{Lead}<tag> ", "<QKLogger>ORVAN <verbose> <tag> {0}"], game.Lines);
    }

    private static bool SameSignature(MethodInfo method, MethodInfo operation) =>
        method.Name == operation.Name
        && method.GetParameters().Select(parameter => parameter.ParameterType)
            .SequenceEqual(operation.GetParameters().Select(parameter => parameter.ParameterType));

    private (object? Answer, List<string> Lines) Invoke(object adapter, MethodInfo operation)
    {
        var before = game.Lines.Count;
        return (operation.Invoke(adapter, new object?[operation.GetParameters().Length]), game.Lines[before..]);
    }
}
