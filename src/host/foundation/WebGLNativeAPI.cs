namespace WebGLNative;

public static class WebGLNativeAPI
{
    /// <summary>The domain of the page that hosts the game; empty, since no page does.</summary>
    public static string GetDomainName() => "";
}
