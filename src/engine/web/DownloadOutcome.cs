namespace Gangway.Engine;

/// <summary>How a <see cref="FileDownload"/> ended.</summary>
public abstract record DownloadOutcome
{
    private DownloadOutcome() { }

    /// <summary>The file has passed its checks and is in place.</summary>
    /// <param name="Fetched">False when all of it was on the disk already.</param>
    public sealed record Verified(ulong Length, bool Fetched) : DownloadOutcome;

    public sealed record WrongSize(ulong Length) : DownloadOutcome;

    public sealed record WrongHash(string Md5) : DownloadOutcome;

    /// <summary>There is no file to check, as when it was deleted during its transfer.</summary>
    public sealed record Missing : DownloadOutcome;

    /// <summary>The network, the server or the disk refused.</summary>
    public sealed record Failed(string Reason) : DownloadOutcome;
}
