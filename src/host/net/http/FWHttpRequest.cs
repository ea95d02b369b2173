using System.Collections;
using System.Text;

namespace App;

/// <summary>
/// One HTTP exchange as an object. A subclass shapes it in <see cref="OnStart"/> and reads the answer in
/// <see cref="OnCompleted"/>; its user adds handlers, polls <see cref="isDone"/>, or yields it in a routine.
/// </summary>
public class FWHttpRequest : IEnumerator
{
    /// <summary>Each handler is called once, at the next completion, and then removed.</summary>
    public List<Action<FWHttpRequest>> completed = [];

    /// <summary>0, and 1 once there is a result.</summary>
    public float progress;

    public string? httpResp;
    public byte[]? httpDataResp;
    public WebForm? wwwForm;

    protected HttpUtils.HTTPMethods requestType = HttpUtils.HTTPMethods.Post;

    /// <summary><see cref="DataEncode.UrlEncode"/> posts <see cref="wwwForm"/>, whatever <see cref="requestType"/> says.</summary>
    protected DataEncode dataEncode = DataEncode.Json;

    protected string? requestUrl;

    /// <summary>Whether the JSON body goes through <see cref="HelpFunc.NetEncrypt"/>. The answer is kept as it came.</summary>
    protected bool encrypt;

    protected IReadOnlyDictionary<string, string>? headers;
    protected string? dataJsonStr;
    protected float timeOut = 20;
    protected string contentType = "";

    /// <summary>The query of a GET.</summary>
    protected OrderedDictionary<string, string> paramsDic = [];

    public enum Result
    {
        Default,
        Success,
        Failed,
        Cancelled,
    }

    public enum Status
    {
        Wait,
        Processing,
        Complete,
    }

    public enum DataEncode
    {
        Json,
        UrlEncode,
    }

    public Result result { get; protected set; }

    public Status status { get; protected set; }

    public HttpDataType dataType { get; protected set; }

    public string? error { get; protected set; }

    public bool isDone => status == Status.Complete;

    public bool isSucceed => result == Result.Success;

    public virtual object? Current => null;

    public virtual int priority => 1;

    public virtual bool MoveNext() => !isDone;

    /// <summary>Drops the handlers and lets the request be started again; the last outcome stays.</summary>
    public virtual void Reset()
    {
        // A new list, so that a handler can reset the request and register itself again.
        completed = [];
        status = Status.Wait;
    }

    /// <summary>Sends the request, unless it is under way or complete.</summary>
    public void Start()
    {
        if (status != Status.Wait)
            return;

        status = Status.Processing;
        OnStart();
    }

    /// <returns>False once the request is complete.</returns>
    public bool Update()
    {
        if (isDone)
            return false;

        OnUpdated();
        return true;
    }

    /// <summary>Records an outcome without calling the handlers. <see cref="Result.Default"/> lets the request start again.</summary>
    public void SetResult(Result value, string? msg = null)
    {
        progress = 1;
        result = value;
        error = msg;
        status = value == Result.Default ? Status.Wait : Status.Complete;
    }

    /// <summary>Only records the outcome: the transfer goes on, and its answer still completes the request.</summary>
    public void Cancel() => SetResult(Result.Cancelled);

    public void Complete()
    {
        OnCompleted();
        if (!isSucceed && !string.IsNullOrEmpty(error))
            Logger.LogW(error);

        var registered = completed;
        var due = registered.ToList();
        due.ForEach(handler => handler(this));
        due.ForEach(handler => registered.Remove(handler));
    }

    protected virtual void OnStart()
    {
        var url = requestUrl ?? "";
        GameConsole.Info($"HttpReq url: {Secrets.Mask(url)}");
        if (dataEncode == DataEncode.UrlEncode && wwwForm is not null)
            HttpUtils.SendPostWWWFormHttp(url, wwwForm, OnHttpResp, headers, timeOut);
        else if (dataEncode == DataEncode.UrlEncode)
            HttpUtils.SendPostHttp(url, null, OnHttpResp, headers, timeOut);
        else if (requestType == HttpUtils.HTTPMethods.Get)
            HttpUtils.SendGetHttp(url, paramsDic, OnHttpResp, headers, timeOut, dataType, OnDataHttpResp);
        else
            PostJson(url);
    }

    protected virtual void OnUpdated() { }

    /// <summary>Runs before the handlers. It may send again, or refuse the answer with <see cref="SetResult"/>.</summary>
    protected virtual void OnCompleted() { }

    /// <summary>Takes a text answer or any failure. A request that has sent more than once overrides it to ignore late answers.</summary>
    protected virtual void OnHttpResp(string msg, bool result)
    {
        if (result)
        {
            httpResp = msg;
            GameConsole.WriteMasked(LogKind.Info, $"OnHttpResp  {msg}");
            SetResult(Result.Success);
        }
        else
        {
            SetResult(Result.Failed, msg);
        }

        Complete();
    }

    protected void OnDataHttpResp(byte[] msg, bool result)
    {
        httpDataResp = msg;
        SetResult(result ? Result.Success : Result.Failed);
        Complete();
    }

    private void PostJson(string url)
    {
        byte[]? body = null;
        if (!string.IsNullOrEmpty(dataJsonStr))
        {
            body = Encoding.UTF8.GetBytes(dataJsonStr);
            if (encrypt)
                body = HelpFunc.NetEncrypt(body);
            Logger.LogW("[HttpUtils] SendPostHttp url: ", Secrets.Mask(url));
        }

        HttpUtils.SendPostHttp(url, body, OnHttpResp, headers, timeOut, contentType);
    }
}
