namespace ombrel;

/// <summary>The platform that content is built for. The member names are folders of the hot-update URL.</summary>
public enum Platform
{
    iOS,
    Android,
    OSX,
    Windows,
    WebGL,
    Linux,
    Default,
}
