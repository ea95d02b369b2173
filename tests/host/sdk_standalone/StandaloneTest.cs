/*
 * Runs the QKSDK adapter in a game against two loopback HTTP servers, one for the SDK and one for
 * the demo game. The constructor starts the servers first, because their URLs go into the config
 * files. A test calls the adapter or clicks, steps the game, and compares the results that the
 * native callback collects as text. Each request is queued, held at the gate and then answered
 * from the replies table, where a test can swap an entry to change the outcome.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using QKSDK;

namespace Gangway.Tests;

/// <summary>The adapter with the sample's templates, and real servers in place of the SDK server and the demo game server.</summary>
public abstract class StandaloneTest : GameTest
{
    protected const string DemoLogin = "demo/sdk/login";
    protected const string SdkLogin = "sdk/lumbra/login";
    protected const string CreateOrder = "sdk/v2/createOrder";
    protected const string DemoOrder = "demo/sdk/order";

    /// <summary>A reply that is an HTTP error.</summary>
    protected const string Down = "down";

    protected const string AppKey = "TestAppKey";

    /// <summary>The "sdkExtension" as it stands in a body.</summary>
    protected const string Device =
        """{\"deviceId\":\"test-device\",\"appVersion\":\"2.13.0\",\"appVersionCode\":\"213001\","""
        + """\"osType\":\"PC\",\"cpsid\":\"\",\"sdkVersion\":\"2.13.0\"}""";

    protected readonly QKSDKStandalone adapter = new();
    protected readonly LoopbackServer sdkServer;
    protected readonly LoopbackServer demoServer;
    protected readonly List<string> results = [];
    /// <summary>
    /// Requests and replies are concurrent collections because the async handlers can run on other
    /// threads than the test.
    /// </summary>
    protected readonly ConcurrentQueue<(string Path, string Body)> requests = new();
    protected readonly ConcurrentDictionary<string, string> replies = new()
    {
        [DemoLogin] = """{"code":0,"message":"ok","data":{"uid":"云-7"}}""",
        [SdkLogin] = """{ "extra": 1, "code": 0, "data": { "userId": "u-1", "userName": "云-7", "token": "t" } }""",
        [CreateOrder] = """{"code":0,"data":{"orderId":"o-9"}}""",
        [DemoOrder] = """{"code":0,"message":"ok"}""",
    };

    /// <summary>The servers answer once this has completed.</summary>
    protected Task gate = Task.CompletedTask;

    protected StandaloneTest()
    {
        sdkServer = new LoopbackServer(context => AnswerAsync("sdk", context));
        demoServer = new LoopbackServer(context => AnswerAsync("demo", context));
        game.InstallSampleResources();
        WriteSdkFile(
            "sdk_config.properties",
            $"QK_COMMON_APPID=10100327\nQK_Store_Channel=310019\nQK_APPKEY={AppKey}\nQK_SERVER_URL={sdkServer.Url}");
        WriteSdkFile("sdk_params.json", $$"""{ "mainBody": { "services": { "demoDomain": { "mockHostUrl": "{{demoServer.Url}} " } } } }""");
        QKPlatform.GetInstance().qkNativeCallback = (module, func, result) => results.Add($"{module}.{func} {result}");
    }

    protected static QKSDKThreadSafe Store => QKSDKThreadSafe.Instance;

    protected bool IsIdle => game.Stage.Find<Attempt>() is null;

    public override void Dispose()
    {
        base.Dispose();
        sdkServer.Dispose();
        demoServer.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds the exact text that the callback adds for a call to the platform module. It is
    /// compared as text, so the key order matters, and ObjectJson.Write has to supply the quotes
    /// around strings.
    /// </summary>
    protected static string Result(string func, int code, string message, string data = "") =>
        $$"""platform.{{func}} {"code":{{code}},"data":{{ObjectJson.Write(data)}},"message":{{ObjectJson.Write(message)}}}""";

    /// <summary>
    /// A byte order mark leads the text, so the config files written here begin with one.
    /// </summary>
    protected void WriteSdkFile(string name, string text) =>
        AtomicFile.Write(Path.Combine(game.Folders.Streaming, "sdk", name), '\uFEFF' + text);

    protected void Call(string func, string parameters = "{}")
    {
        adapter.Call("platform", func, parameters);
        game.Step();
    }

    protected void ClickAndFinish(string path)
    {
        game.Click(path);
        game.StepUntil(() => IsIdle);
    }

    protected bool IsShown(string path) => game.Stage.Find(path) is not null;

    /// <summary>
    /// The level is pasted in as raw JSON: 12 gives a number, while a value with its own quotes
    /// gives a string.
    /// </summary>
    protected void EnterGame(string level = "12")
    {
        Store.setUserData(JsonElement.Parse("""{"userId":"u-1","userName":"云-7"}"""));
        Call("enterGame", $$"""{"roleId":"r1","roleName":"阿云","roleLevel":{{level}},"serverId":"3","serverName":"东海"}""");
    }

    private async Task AnswerAsync(string server, HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        // The request path brings its own slash, so "sdk" and "/v2/createOrder" give the key
        // "sdk/v2/createOrder".
        var path = server + context.Request.Path.Value;
        // Queued before the gate, so a test can see a request whose reply is still held back.
        requests.Enqueue((path, await reader.ReadToEndAsync()));
        // A caller that gives up cancels the wait, so a closed gate does not hold its handler.
        await gate.WaitAsync(context.RequestAborted);
        // The content type must match exactly; one with a charset added gets 503, just as a Down
        // reply does.
        var sound = context.Request is { Method: "POST", ContentType: "application/json" } && replies[path] != Down;
        context.Response.StatusCode = sound ? 200 : 503;
        await context.Response.WriteAsync(replies[path]);
    }
}
