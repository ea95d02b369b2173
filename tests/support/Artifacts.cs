namespace Gangway.Tests;

/// <summary>Where the build put the programs and the sample.</summary>
public static class Artifacts
{
    public static string Root { get; } = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", ".."));

    public static string Player => Path.Combine(Root, "player", "gangway");

    public static string SamplePackage => Path.Combine(Root, "sample", "package");

    public static string SampleCdn => Path.Combine(Root, "sample", "cdn");

    /// <summary>The cipher's check for 64-bit Arm Linux, with its runtime beside it.</summary>
    public static string CipherOnArm => Path.Combine(Root, "cipher-on-arm", "cipher-on-arm");

    public static string SampleServer => Path.Combine(Root, "sample", "server", "sample-server");

    public static string SampleSdkSettings => Path.Combine(Root, "..", "sample", "sdk.json");
}
