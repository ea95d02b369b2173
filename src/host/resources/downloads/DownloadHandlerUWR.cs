namespace ombrel;

/// <summary>The standard handler: a <see cref="FileDownload"/>, which validates certificates and verifies the file.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The transfer ends with its attempt or a cancel.")]
public sealed class DownloadHandlerUWR(DownloadRequest request) : IDownloadHandler
{
    private FileDownload? _content;
    private ulong _lastRequestDownloadedBytes;

    public void OnStart()
    {
        OnCancel();
        _lastRequestDownloadedBytes = 0;
        _content = new FileDownload(request.url, request.content.Target, DownloadRequest.Resumable);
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
        if (request.status != DownloadRequestBase.Status.Progressing || _content is null)
            return request.status == DownloadRequestBase.Status.Paused;

        var outcome = _content.Poll();
        var received = _content.Received;
        request.OnReceiveBytes(received - _lastRequestDownloadedBytes);
        _lastRequestDownloadedBytes = received;
        request.downloadedBytes = _content.Length;
        if (outcome is null)
            return true;

        _content = null;
        request.Finish(outcome);
        return false;
    }

    public void OnCancel()
    {
        _content?.Dispose();
        _content = null;
    }
}
