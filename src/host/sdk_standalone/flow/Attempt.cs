using System.Collections;
using System.Text;

namespace QKSDK;

/// <summary>
/// One press of the login or the buy button: requests, one after the other, and then exactly one result. It has a kept-alive
/// object of its own, so that neither closing the panel nor loading a scene loses the outcome of an order. A restart ends it
/// without a result, since the game that asked is gone.
/// </summary>
internal sealed class Attempt : Component
{
    private const int TimeoutSeconds = 10;

    /// <param name="failure">Makes the flow's failure result from a reason.</param>
    /// <param name="isAnswered">
    /// Whether the game has had its answer by other means, asked as each request ends: the attempt then ends there, with no result.
    /// </param>
    public static void Begin(Func<FlowStep> first, Func<string, BridgeResult> failure, Func<bool>? isAnswered = null)
    {
        var attempt = Create();
        attempt.Run(attempt.Follow(first, failure, isAnswered ?? (static () => false)));
    }

    /// <summary>Fails without a request, in the next frame: a game that asks again on every failure would never finish this one.</summary>
    public static void Refuse(BridgeResult failure)
    {
        var attempt = Create();
        attempt.Run(attempt.FinishNextFrame(failure));
    }

    private static Attempt Create()
    {
        var home = new SceneObject("QKSDKAttempt");
        home.KeepAlive();
        return home.Add<Attempt>();
    }

    private static FlowStep Decide(Func<FlowStep> step, Func<string, BridgeResult> failure)
    {
        try
        {
            return step();
        }
        catch (Exception error) when (FlowException.Covers(error))
        {
            return failure(error.Message);
        }
    }

    private static WebCall Send(ServerPost post)
    {
        if (post.IsLogged)
        {
            GameConsole.Info($"请求链接：{Secrets.Mask(post.Url)}");
            GameConsole.Info($"请求参数：{Secrets.Mask(post.Body)}");
        }

        var call = WebCall.Post(post.Url, Encoding.UTF8.GetBytes(post.Body));
        call.SetHeader("Content-Type", "application/json");
        call.TimeoutSeconds = TimeoutSeconds;
        return call.Send();
    }

    private static void ShowBusy(ServerPost post, bool busy)
    {
        if (post.BusyIndicator is { IsLive: true } indicator)
            indicator.Active = busy;
    }

    private IEnumerator Follow(Func<FlowStep> first, Func<string, BridgeResult> failure, Func<bool> isAnswered)
    {
        var step = Decide(first, failure);
        while (step is ServerPost post)
        {
            using var call = Send(post);
            ShowBusy(post, true);
            yield return call;
            ShowBusy(post, false);
            if (isAnswered())
            {
                GameConsole.Info($"The game has had its answer already: nothing follows the request to {Secrets.Mask(post.Url)}.");
                Owner.Destroy();
                yield break;
            }

            if (!call.Succeeded && post.IsLogged)
                GameConsole.Error($"ResponseQKSDKError: {Secrets.Mask(call.Error)}");
            step = call.Succeeded ? Decide(() => post.Next(JsonRecordReader.Parse(call.Text, "服务器响应")), failure) : failure("网络请求失败");
        }

        Finish((BridgeResult)step);
    }

    private IEnumerator FinishNextFrame(BridgeResult result)
    {
        yield return null;
        Finish(result);
    }

    private void Finish(BridgeResult result)
    {
        Owner.Destroy();
        result.Report();
    }
}
