namespace ombrel;

/// <summary>One remote file and its place on the disk. There is one record for each URL.</summary>
public sealed class DownloadContent
{
    /// <summary>Every record that was ever made, by URL.</summary>
    public static readonly Dictionary<string, DownloadContent> Contents = [];

    private DownloadContent(string url, DownloadTarget target)
    {
        this.url = url;
        Target = target;
    }

    public enum Status
    {
        Default,
        Downloaded,
        Downloading,
    }

    public string url { get; }

    public string savePath => Target.Path;

    /// <summary>The expected MD5 in lower-case hexadecimal; empty for no such test.</summary>
    public string? hash => Target.Md5;

    /// <summary>The expected size; 0 for no such test.</summary>
    public ulong size => Target.Size;

    /// <summary>The bytes on the disk, as last recorded.</summary>
    public ulong downloadedBytes { get; internal set; }

    /// <summary>The bytes still to fetch.</summary>
    public ulong downloadSize => size - Math.Min(size, downloadedBytes);

    public Status status { get; internal set; }

    internal DownloadTarget Target { get; private set; }

    /// <summary>The URL's record. Unless it is in transfer, it is brought up to date with the arguments and the disk.</summary>
    public static DownloadContent Get(string url, string savePath, string? hash = null, ulong size = 0)
    {
        var target = new DownloadTarget(savePath, size, hash);
        if (!Contents.TryGetValue(url, out var content))
            Contents[url] = content = new DownloadContent(url, target);
        if (Downloader.LiveRequest(url) is null)
            content.Refresh(target);
        return content;
    }

    public ulong GetDownloadedBytes() => downloadedBytes = Target.CountBytes();

    /// <summary>Deletes the file, whole or partial.</summary>
    public void Clear()
    {
        try
        {
            Target.Delete();
        }
        catch (Exception error) when (error.IsFileError())
        {
            Logger.E(error.Message);
        }

        downloadedBytes = 0;
        status = Status.Default;
    }

    private void Refresh(DownloadTarget target)
    {
        var before = (Target, downloadedBytes);
        Target = target;
        if ((target, GetDownloadedBytes()) != before)
            status = Status.Default;
    }
}
