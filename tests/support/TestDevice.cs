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

    public List<string> OpenedUrls { get; } = [];

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
