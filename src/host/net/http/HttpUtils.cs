using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Web;
using Google.Protobuf;
using StringMap = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace App;

/// <summary>
/// The HTTP client. A request reports once, on the main thread, through its callback: the answer and true, or the error text and
/// false. A restart ends the requests in flight without a report. Time-outs count in whole seconds, so one below 1 is none.
/// </summary>
public static partial class HttpUtils
{
    private const string ContentType = "Content-Type";
    private const string Json = "application/json";

    /// <summary>For callers that retry; no request here does.</summary>
    public static readonly int RETRY_COUNT = 2;

    /// <summary>The headers of a request that is given none. A Content-Type is never sent from here or from a caller's map.</summary>
    public static readonly OrderedDictionary<string, string> HEADER_DEFAULT = new() { [ContentType] = Json, ["Accept"] = Json };

    private static Runner? runner;

    public enum HTTPMethods
    {
        Post,
        Get,
    }

    /// <param name="dataCallback">Gets the answer of a successful <see cref="HttpDataType.Data"/> request, but never a failure.</param>
    public static void SendGetHttp(
        string url, StringMap? sendDic, Action<string, bool>? callback, StringMap? headers = null, float timeOut = 20,
        HttpDataType dataType = HttpDataType.Text, Action<byte[], bool>? dataCallback = null) =>
        Initialize().Run(ExecuteGetRequest(url, sendDic, callback, headers, timeOut, dataType, dataCallback));

    public static void SendPostHttp(
        string url, byte[]? sendBytes, Action<string, bool>? callback, StringMap? headers = null, float timeOut = 20,
        string? contenType = "") =>
        Initialize().Run(ExecutePostRequest(Post(url, sendBytes, contenType), callback, headers, timeOut));

    public static void SendPostWWWFormHttp(
        string url, WebForm? form, Action<string, bool>? callback, StringMap? headers = null, float timeOut = 20) =>
        Initialize().Run(ExecutePostRequest((form ?? new WebForm()).ToCall(url), callback, headers, timeOut));

    /// <summary>
    /// Sends a record, as the query of a GET or the body of a POST, and reads the answer as JSON. A callback that throws on
    /// success is called again, with a failure.
    /// </summary>
    public static void SendHttp<T1, T2>(
        string url, HTTPMethods method, T1? sendData, Action<T2?, bool>? callback, StringMap? headers = null, float timeOut = 20) =>
        Initialize().Run(ExecuteRequest(url, method, sendData, callback, headers, timeOut));

    private static Runner Initialize()
    {
        if (runner is not { IsLive: true })
        {
            runner = new SceneObject("HttpRequestRunner").Add<Runner>();
            runner.Owner.KeepAlive();
        }

        return runner;
    }

    /// <summary>The address that <see cref="SendGetHttp"/> requests.</summary>
    internal static string GetUrl(string url, StringMap? sendDic) => sendDic is { Count: > 0 }
        ? url + (url?.Contains('?') == true ? "&" : "?") + Query(sendDic.Select(pair => (pair.Key, (object?)pair.Value)))
        : url;

    private static IEnumerator ExecuteGetRequest(
        string url, StringMap? sendDic, Action<string, bool>? callback, StringMap? headers, float timeOut, HttpDataType dataType,
        Action<byte[], bool>? dataCallback)
    {
        url = GetUrl(url, sendDic);
        Logger.Log("Http Request:", Secrets.Mask(url));

        using var call = WebCall.Get(url);
        yield return Send(call, headers, timeOut);
        if (call.Succeeded && dataType == HttpDataType.Data)
            dataCallback?.Invoke(call.Bytes, true);
        else
            ReportText(call, callback);
    }

    private static IEnumerator ExecutePostRequest(WebCall call, Action<string, bool>? callback, StringMap? headers, float timeOut)
    {
        using (call)
        {
            yield return Send(call, headers, timeOut);
            ReportText(call, callback);
        }
    }

    private static IEnumerator ExecuteRequest<T>(
        string url, HTTPMethods method, object? sendData, Action<T?, bool>? callback, StringMap? headers, float timeOut)
    {
        using var call = CreateRequest(url, method, sendData);
        Send(call, headers, timeOut);

        var time = Game.Current.Time;
        var start = time.Real;
        while (!call.IsDone)
        {
            if (time.Real - start > timeOut)
            {
                call.Abort();
                callback?.Invoke(default, false);
                yield break;
            }

            yield return null;
        }

        HandleResponse(call, callback);
    }

    private static WebCall CreateRequest(string url, HTTPMethods method, object? sendData) => method switch
    {
        HTTPMethods.Get => ConfigureGetData(url, sendData),
        HTTPMethods.Post => ConfigurePostData(url, sendData),
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "A request is a GET or a POST."),
    };

    private static WebCall ConfigureGetData(string url, object? sendData) =>
        WebCall.Get(sendData is null ? url : $"{url}?{Query(PropertiesOf(sendData))}");

    private static WebCall ConfigurePostData(string url, object? sendData) =>
        sendData is null ? WebCall.Post(url, null) : Post(url, SerializeData(sendData), Json);

    private static WebCall Post(string url, byte[]? body, string? contentType)
    {
        var call = WebCall.Post(url, body);
        if (!string.IsNullOrEmpty(contentType))
            call.SetHeader(ContentType, contentType);
        return call;
    }

    private static WebCall Send(WebCall call, StringMap? headers, float timeOut)
    {
        SetHeaders(call, headers ?? HEADER_DEFAULT);
        call.TimeoutSeconds = (int)timeOut;
        return call.Send();
    }

    private static void SetHeaders(WebCall request, StringMap headers)
    {
        foreach (var (name, value) in headers)
        {
            if (!name.Equals(ContentType, StringComparison.OrdinalIgnoreCase))
                request.SetHeader(name, value);
        }
    }

    private static string Query(IEnumerable<(string Key, object? Value)> pairs) => string.Join(
        '&', pairs.Select(pair => $"{pair.Key}={HttpUtility.UrlEncode(Convert.ToString(pair.Value, CultureInfo.InvariantCulture))}"));

    private static IEnumerable<(string, object?)> PropertiesOf(object record) =>
        from property in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
        where property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
        select (property.Name, property.GetValue(record));

    private static byte[] SerializeData(object data) =>
        data is IMessage message ? message.ToByteArray() : Encoding.UTF8.GetBytes(ObjectJson.Write(data));

    private static void ReportText(WebCall call, Action<string, bool>? callback) =>
        callback?.Invoke(call.Error ?? call.Text, call.Succeeded);

    private static void HandleResponse<T>(WebCall call, Action<T?, bool>? callback)
    {
        if (!call.Succeeded)
        {
            GameConsole.Error($"Request failed: {call.Error}");
            callback?.Invoke(default, false);
            return;
        }

        try
        {
            var answer = ObjectJson.Read<T>(call.Text);
            callback?.Invoke(answer, true);
        }
        catch (Exception error)
        {
            GameConsole.Error($"Response handling error: {error}");
            callback?.Invoke(default, false);
        }
    }

    private sealed class Runner : Component;
}
