namespace Gangway.Tests;

public sealed class TestDevice : IDevice
{
    public DeviceKind Kind { get; set; } = DeviceKind.Linux;

    public string UniqueId { get; set; } = "test-device";

    public bool IsHeadless { get; set; }

    public bool IsOnline { get; set; } = true;

    public IJavaBridge Java { get; set; } = new InertJavaBridge();

    public string Clipboard { get; set; } = "";

    public bool KeepAwake { get; set; }

    /// <summary>The URLs that were handed over, whether or not something opened them.</summary>
    public List<string> OpenedUrls { get; } = [];

    public bool OpensUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return OpensUrls;
    }
}
