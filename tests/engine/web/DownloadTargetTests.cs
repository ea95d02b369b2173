namespace Gangway.Tests;

public sealed class DownloadTargetTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// 00989680 is ten million, a whole second of ticks: a file system that keeps whole seconds would give every file such a
    /// time, and a damaged one must then still be read.
    /// </summary>
    [Theory]
    [InlineData("00989680000000000000000000000000", 0)]
    [InlineData("00000001000000000000000000000000", 1)]
    public void A_file_is_taken_unread_only_when_its_time_bears_its_own_mark(string md5, long ticksIntoTheSecond)
    {
        var path = folder.Write("content.bin", "not the bytes that the hash names"u8.ToArray());
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 12, 30, 10, 0, 0, DateTimeKind.Utc).AddTicks(ticksIntoTheSecond));
        var target = new DownloadTarget(path, Size: (ulong)new FileInfo(path).Length, Md5: md5);

        var outcome = target.VerifyUnlessStamped();

        Assert.Equal(ticksIntoTheSecond > 0, outcome is DownloadOutcome.Verified);
    }
}
