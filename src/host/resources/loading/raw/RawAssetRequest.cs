using System.Text;

namespace ombrel;

/// <summary>A raw file on disk: <see cref="length"/> bytes at <see cref="offset"/> in <see cref="savePath"/>.</summary>
public sealed class RawAssetRequest : LoadRequest, IReloadable
{
    /// <summary>The live requests, by path.</summary>
    public static readonly Dictionary<string, RawAssetRequest> Loaded = [];

    private static readonly UniqueQueue<RawAssetRequest> Unused = new();

    /// <summary>Called once, after the next reload.</summary>
    public Action? reloaded;

    public static Func<RawAssetRequest, IRawAssetHandler> CreateHandler { get; set; } = ChooseHandler;

    public IRawAssetHandler handler { get; private set; } = null!;

    public ManifestAsset info { get; internal set; } = null!;

    public string? savePath { get; set; }

    public ulong offset { get; set; }

    public ulong length { get; set; }

    /// <summary>
    /// The content, read anew at each access; empty when the file is not there. It is <see cref="length"/> bytes long, or as long
    /// as the whole file where that is less, and filled as far as the file reaches; a shortfall is logged.
    /// </summary>
    public byte[] bytes
    {
        get
        {
            if (!File.Exists(savePath))
                return [];

            try
            {
                return Read(savePath);
            }
            catch (Exception error) when (error.IsFileError())
            {
                Logger.E($"Read bytes of file->{savePath} failed: {error.Message}");
                return [];
            }
        }
    }

    public string text => Encoding.UTF8.GetString(bytes);

    public static RawAssetRequest? GetAsync(string path)
    {
        if (!Assets.TryGetAsset(ref path, out var info))
            return null;

        if (!Loaded.TryGetValue(path, out var request))
        {
            request = Take(Unused, path);
            request.info = info;
            request.handler = CreateHandler(request);
            Loaded[path] = request;
        }

        request.LoadAsync();
        return request;
    }

    public void ReloadAsync()
    {
        handler = CreateHandler(this);
        Resend();
        Start();
    }

    public bool IsReloaded() => Advance();

    public void OnReloaded() => Handlers.RaiseOnce(ref reloaded);

    /// <summary>Succeeds unless the content would end beyond its file: the manifest's word alone must not size an allocation.</summary>
    internal void FinishOnDisk() => Finish((UInt128)offset + length <= (ulong)new FileInfo(savePath!).Length
        ? null
        : FormattableString.Invariant($"{savePath} does not hold {length} bytes at {offset}."));

    protected override void OnStart() => handler.OnStart(this);

    protected override void OnUpdated() => handler.Update(this);

    protected override void OnWaitForCompletion() => handler.WaitForCompletion(this);

    protected override void OnDispose()
    {
        Loaded.Remove(path);
        (savePath, offset, length, reloaded) = (null, 0, 0, null);
        Unused.Enqueue(this);
    }

    private protected override bool IsSpoilt() => base.IsSpoilt() || !File.Exists(savePath);

    private protected override void OnRetry() => handler = CreateHandler(this);

    // A pack is never player data: a pack of one file has that file's bytes and so its hash, which player data may well hold.
    private static IRawAssetHandler ChooseHandler(RawAssetRequest request) =>
        request.info.Pack is { } pack && Assets.IsDownloaded(pack, out _)
            ? new RuntimeAssetPackRawAssetHandler(pack, request.info.MainBundle)
            : new RuntimeRawAssetHandler();

    // The manifest's word alone must not size the array: a wrong length would throw, or take all the memory there is. The file's
    // own size bounds it, and within that the array is as long as the manifest says, filled as far as the file reaches.
    private byte[] Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var content = new byte[Math.Min(Math.Min(length, (ulong)file.Length), (ulong)Array.MaxLength)];
        file.Position = (long)Math.Min(offset, (ulong)file.Length);
        var count = file.ReadAtLeast(content, content.Length, throwOnEndOfStream: false);
        if ((ulong)count < length)
            Logger.E($"Read bytes {count} mismatch to {length} for file->{path}");
        return content;
    }
}
