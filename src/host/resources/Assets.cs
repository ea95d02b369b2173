namespace ombrel;

/// <summary>The resource manager's facade.</summary>
public static partial class Assets
{
    public static Platform Platform => Utility.GetPlatform();

    /// <summary>The length of the lead-in that every bundle file has before its data.</summary>
    public static ulong EncodeOffset => 32;

    /// <summary>The most transfers at once; 0 for no limit.</summary>
    public static byte MaxDownloads { get; set; } = 5;

    public static byte MaxDownloadRetryTimes { get; set; } = 2;
}
