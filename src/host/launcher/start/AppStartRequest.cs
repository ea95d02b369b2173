using System.Globalization;
using System.Text.Json;
using ombrel;

namespace App;

/// <summary>
/// Asks the start-info server for the server list and the update policy, and leaves them in <see cref="GaData"/>. It resends
/// three times on its own, after a slow or a failed answer, and from then on asks the player.
/// </summary>
public sealed class AppStartRequest : FWHttpRequest
{
    private const string RootUrlSetting = "startInfoUrl";
    private const int retryTime = 3;
    private const float FirstPatience = 5;
    private const float PatienceStep = 2;

    public string RootUrl = ReadRootUrl(Game.Current.Settings);
    public CommonZipParse? resultMsg;

    private bool getResult;
    private int retryTimes;
    private float httpMaxTime = FirstPatience;
    private float httpTimer;
    private LoadingView? view;

    public AppStartRequest()
    {
        requestUrl = RootUrl + "/Net/G.O.1.php";
        requestType = HttpUtils.HTTPMethods.Get;
    }

    /// <summary>Earlier sends are still out when one succeeds, or when a restart takes the loading view away.</summary>
    private bool IsOver => (isSucceed && isDone) || view is { IsLive: false };

    // The query names only the package's build, and a secret in the root URL is masked, so the address is logged whole.
    private string Address => Secrets.Mask(HttpUtils.GetUrl(requestUrl!, paramsDic));

    /// <summary>Call once a frame until the first answer: it resends when the server is slow.</summary>
    public void HttpUpdate()
    {
        if (result != Result.Default || getResult)
            return;

        httpTimer += Game.Current.Time.Delta;
        if (httpTimer < httpMaxTime)
            return;

        httpMaxTime += PatienceStep;
        TryResend();
    }

    /// <summary>
    /// The answer names the hashes of the code that we download and run, so it must come over a channel that proves its sender.
    /// </summary>
    /// <exception cref="ContentException">The setting is missing, or neither https nor on this machine.</exception>
    internal static string ReadRootUrl(PackageSettings settings)
    {
        var url = settings.Require(RootUrlSetting).TrimEnd('/');
        return ProvenSender.Covers(url) ? url : throw settings.Invalid(RootUrlSetting, ProvenSender.Rule);
    }

    protected override void OnStart()
    {
        paramsDic["v"] = Game.Current.Settings.Version;
        paramsDic["sv"] = Assets.Versions.SubVersion.ToString(CultureInfo.InvariantCulture);
        paramsDic["av"] = Setting.Instance.GetNumVersion().ToString(CultureInfo.InvariantCulture);
        paramsDic["aid"] = "0";
        paramsDic["ostype"] = HelpFunc.GetOSType().ToString(CultureInfo.InvariantCulture);
        paramsDic["rtype"] = GameApp.Instance.PackageType.ToString("D");
        paramsDic["c"] = GameApp.Instance.ChannelType.ToString("D");

        view = LoadingView.Instance;
        retryTimes = 0;
        httpMaxTime = FirstPatience;
        RetrySendHttp();
    }

    /// <summary>A failure's text, which the warning of each failed answer carries, says what failed and where.</summary>
    protected override void OnHttpResp(string msg, bool result)
    {
        if (!IsOver)
            base.OnHttpResp(result ? msg : $"The start-info request {Address} failed: {msg}", result);
    }

    protected override void OnCompleted()
    {
        getResult = true;
        if (isSucceed)
            ReadAnswer();

        if (isSucceed)
            view?.resUpdater.HideCommonTip();
        else if (result == Result.Failed && !TryResend())
            view?.resUpdater.OfferRetry(ResUpdater.StartFailedTip, "", RetrySendHttp);
    }

    private bool TryResend()
    {
        if (retryTimes >= retryTime)
            return false;

        retryTimes++;
        RetrySendHttp();
        return true;
    }

    private void RetrySendHttp()
    {
        if (IsOver)
            return;

        GaData.Instance.WrapperData = null;
        httpTimer = 0;
        getResult = false;
        HttpUtils.SendGetHttp(requestUrl!, paramsDic, OnHttpResp, headers, timeOut, dataType, OnDataHttpResp);
    }

    /// <summary>An answer that can't be read is a failure: taken as "no update", it would let a player past a mandatory one.</summary>
    private void ReadAnswer()
    {
        try
        {
            resultMsg = ReadRecord<CommonZipParse>(httpResp!);
            var payload = resultMsg.data;
            if (resultMsg.is_gzip)
            {
                payload = HttpUtils.GZipJsonParser(payload ?? "");
                if (GameApp.Instance.BeDevlopment)
                    GameConsole.WriteMasked(LogKind.Info, payload);
            }

            // As before the whole answer, a byte-order mark before the payload's JSON is no part of it.
            payload = payload?.TrimStart('\uFEFF');

            GaData.Instance.AppStartRequestStr = payload;
            if (!string.IsNullOrEmpty(payload))
                GaData.Instance.WrapperData = ReadRecord<LocalUpdateWrapper>(payload);
        }
        catch (Exception damage) when (damage is JsonException or FormatException or InvalidDataException)
        {
            SetResult(Result.Failed, $"The start-info answer of {Address} can't be read: {damage.Message}");
        }
    }

    private static T ReadRecord<T>(string json) => ObjectJson.Read<T>(json) ?? throw new JsonException("It is null.");
}
