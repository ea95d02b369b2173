namespace ombrel;

/// <summary>The standard handler: a <see cref="FileDownload"/>, which validates certificates and verifies the file.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The transfer ends with its attempt or a cancel.")]
public sealed class DownloadHandlerUWR(DownloadRequest _request) : IDownloadHandler
{
    private FileDownload? _content;
    private ulong _lastRequestDownloadedBytes;
    private Step _step = Step.Ended;

    private enum Step
    {
        GetContent,
        Ended,
    }

    public void OnStart()
    {
        OnCancel();
        if (Assets.LacksDownloadURL(_request.url))
        {
            _request.Finish(new DownloadOutcome.Failed(
                $"There is no download URL for {_request.url.TrimStart('/')}: the package's playerassets.json has no downloadURL, "
                + "and neither the start-info answer nor the update info gave one."));
            return;
        }

        _lastRequestDownloadedBytes = 0;
        _content = new FileDownload(_request.url, _request.content.Target, DownloadRequest.Resumable);
        _step = Step.GetContent;
    }

    public void OnPause(bool paused)
    {
        if (paused)
            OnCancel();
        else
            OnStart();
    }

    public bool Update()
    {
        if (_request.status != DownloadRequestBase.Status.Progressing || _step == Step.Ended)
            return _request.status == DownloadRequestBase.Status.Paused;

        var outcome = _content!.Poll(_request.IsWaitedFor);
        var received = _content.Received;
        _request.OnReceiveBytes(received - _lastRequestDownloadedBytes);
        _lastRequestDownloadedBytes = received;
        _request.downloadedBytes = _content.Length;
        _request.IsTransferring = !_content.IsAnswered;
        if (outcome is null)
            return true;

        (_content, _step) = (null, Step.Ended);
        _request.Finish(outcome);
        return false;
    }

    public void OnCancel()
    {
        _content?.Dispose();
        (_content, _step) = (null, Step.Ended);
    }
}
