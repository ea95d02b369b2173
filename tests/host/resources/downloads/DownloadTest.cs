using ombrel;

namespace Gangway.Tests;

/// <summary>A running downloader and a server for it.</summary>
public abstract class DownloadTest : GameTest
{
    protected readonly TestCdn cdn = new();

    protected DownloadTest() => AddDownloader();

    /// <summary>The object that holds the downloader last added.</summary>
    protected SceneObject Downloads { get; private set; } = null!;

    public override void Dispose()
    {
        base.Dispose();
        cdn.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void AddDownloader()
    {
        (Downloads = new SceneObject("downloads")).Add<Downloader>();
        game.Step();
    }

    protected string PathOf(TestCdn.Published file) => game.ScratchPath($"downloads/{file.Name}");

    protected string PartOf(TestCdn.Published file) => PathOf(file) + ".part";

    protected DownloadContent ContentOf(TestCdn.Published file) => DownloadContent.Get(file.Url, PathOf(file), file.Hash, file.Size);

    protected T Finished<T>(T request) where T : DownloadRequestBase
    {
        game.StepUntil(() => request.isDone);
        return request;
    }

    protected void AssertInPlace(TestCdn.Published file)
    {
        Assert.Equal(file.Bytes, File.ReadAllBytes(PathOf(file)));
        Assert.False(File.Exists(PartOf(file)));
    }
}
