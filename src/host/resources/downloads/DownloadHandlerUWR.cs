namespace ombrel;

/// <summary>The standard handler: a <see cref="FileDownload"/>, which validates certificates and verifies the file.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The transfer ends with its attempt or a cancel.")]
public sealed class DownloadHandlerUWR(DownloadRequest _request) : IDownloadHandler
{
    private FileDownload? _content;
    private FileDownload? _standby;
    private TaskCompletionSource? _turn;
    private ulong _lastRequestDownloadedBytes;
    private Step _step = Step.Ended;

    private enum Step
    {
        GetContent,
        Ended,
    }

    /// <summary>Whether the transfer readied for the queued request has been handed a slot that another transfer freed.</summary>
    internal bool IsUnderWay => _turn is { Task.IsCompletedSuccessfully: true };

    public void OnStart()
    {
        var (standby, turn) = (_standby, _turn);
        (_standby, _turn) = (null, null);
        OnCancel();
        if (Assets.LacksDownloadURL(_request.url))
        {
            Cancel(standby, turn);
            _request.Finish(new DownloadOutcome.Failed(
                $"There is no download URL for {_request.url.TrimStart('/')}: the package's playerassets.json has no downloadURL, "
                + "and neither the start-info answer nor the update info gave one."));
            return;
        }

        // One that goes ahead of its turn frees no slot as it ends, unless its readied transfer has taken one meanwhile.
        _lastRequestDownloadedBytes = 0;
        var holdsSlot = Downloader.HoldsSlot(_request);
        if (turn is not null && !holdsSlot && !turn.Task.IsCompletedSuccessfully)
        {
            Cancel(standby, turn);
            (standby, turn) = (null, null);
        }

        if (turn is not null)
            Downloader.Withdraw(turn, starting: true);
        _content = standby ?? new FileDownload(
            _request.url, _request.content.Target, DownloadRequest.Resumable, answered: holdsSlot ? Downloader.SlotFreed : null);
        _step = Step.GetContent;
    }

    /// <summary>
    /// Readies the transfer of a queued request, to begin on a background thread as soon as a running transfer has its last byte,
    /// rather than when the downloader's next update sees that: the request itself still starts in that update.
    /// </summary>
    internal void StandBy()
    {
        if (_standby is not null || Assets.LacksDownloadURL(_request.url))
            return;

        var turn = _turn = Downloader.AwaitFreedSlot();
        _standby = new FileDownload(
            _request.url, _request.content.Target, DownloadRequest.Resumable, turn.Task, () => Downloader.SlotFreed(turn));
    }

    internal void StandDown()
    {
        Cancel(_standby, _turn);
        (_standby, _turn) = (null, null);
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
        StandDown();
        _content?.Dispose();
        (_content, _step) = (null, Step.Ended);
    }

    /// <summary>Once disposed, the transfer hands on no slot, so that the turn's slot is given back only here.</summary>
    private static void Cancel(FileDownload? standby, TaskCompletionSource? turn)
    {
        standby?.Dispose();
        if (turn is not null)
            Downloader.Withdraw(turn, starting: false);
    }
}
