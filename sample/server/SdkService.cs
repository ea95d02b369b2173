/*
 * Answers logins and orders from memory. Login takes two steps: DemoLogin checks the password and
 * gives out a uid, which SdkLogin then finds in the "extension" field and turns into a user id. An
 * order goes from CreateOrder, which notes its price, to DeliverOrder, which strikes it off.
 * Requests can run at once, hence the concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Body = System.Collections.Generic.Dictionary<string, string>;

namespace Sample.Server;

/// <summary>
/// The SDK server and the demo game server. An account is registered by its first login, and lasts as long as the server.
/// </summary>
internal sealed class SdkService(string settingsFile)
{
    private readonly string appKey = (string)JsonNode.Parse(File.ReadAllText(settingsFile))!["QK_APPKEY"]!;
    /// <summary>
    /// Passwords are compared as they arrive, so the client is to send the hash.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> passwordHashes = new() { ["demo"] = Md5("demo") };
    private readonly ConcurrentDictionary<string, string> unpaidPrices = new();

    public void Map(WebApplication app)
    {
        app.MapPost("/sdk/login", DemoLogin);
        app.MapPost("/lumbra/login", (Body body) => IfSigned(body, SdkLogin));
        app.MapPost("/v2/createOrder", (Body body) => IfSigned(body, CreateOrder));
        app.MapPost("/sdk/order", DeliverOrder);
    }

    private IResult DemoLogin(Body body) =>
        body["account"] is { Length: > 0 } account && passwordHashes.GetOrAdd(account, body["password"]) == body["password"]
            ? Success("登录成功", new { uid = account })
            : Failure("账号或密码错误");

    private IResult SdkLogin(Body body) =>
        (string?)JsonNode.Parse(body["extension"])?["uid"] is { } uid && passwordHashes.ContainsKey(uid)
            ? Success("登录成功", new { userId = $"{body["channelId"]}_{uid}", userName = uid })
            : Failure("账号不存在");

    private IResult CreateOrder(Body body)
    {
        var orderId = Guid.NewGuid().ToString("N");
        unpaidPrices[orderId] = body["productPrice"];
        return Success("下单成功", new { orderId });
    }

    private IResult DeliverOrder(Body body) =>
        unpaidPrices.TryRemove(KeyValuePair.Create(body["sdk_order_id"], body["real_amount"])) ? Success("发货成功", "") : Failure("订单无效");

    private IResult IfSigned(Body body, Func<Body, IResult> answer)
    {
        // The signature is not part of the text it signs. Fields a=1 and b=2 give "a=1b=2"
        // followed by the key, whatever order they came in. A missing signature is null and never
        // matches.
        body.Remove("sign", out var sign);
        var pairs = body.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Key}={pair.Value}");
        return sign == Md5(string.Concat(pairs) + appKey) ? answer(body) : Failure("签名错误");
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static IResult Success(string message, object data) => Results.Json(new { code = 0, message, data });

    private static IResult Failure(string message) => Results.Json(new { code = 1, message });
}
