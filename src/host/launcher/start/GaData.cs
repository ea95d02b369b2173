using ombrel;

namespace App;

/// <summary>What the launcher has learnt at start-up. It outlives a restart, and stays open to the game.</summary>
public sealed class GaData : Singleton<GaData>
{
    /// <summary>The version of the installed package.</summary>
    public string PkgVersion = "";

    /// <summary>The Android version code; 0 elsewhere.</summary>
    public int NumVersion;

    public string ChannelId = "";

    public string OSType = "";

    /// <summary>The decoded payload of the last start-info answer.</summary>
    public string? AppStartRequestStr;

    /// <summary>That payload, parsed; null while a request is out.</summary>
    public LocalUpdateWrapper? WrapperData;

    private string? appVersion;

    /// <summary>The application version that the content in use was built for.</summary>
    public string? AppVersion { get => appVersion; set => appVersion = value; }

    public int SubVersion => GameApp.Instance.OpenHotUpdate ? Assets.Versions.SubVersion : GameApp.Instance.SubVersion;

    public override void Dispose() { }
}
