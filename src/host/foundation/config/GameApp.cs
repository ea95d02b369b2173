using cfg.EnumEditor;
using ombrel;

namespace App;

/// <summary>What kind of package this is: the built-in resource GameApp.json.</summary>
public sealed class GameApp : DataAsset
{
    private static GameApp? instance;

    public int CurPlatform;
    public int SubVersion;
    public bool ReadRemoteConfig;
    public bool IsSDK;
    public emReleaseType PackageType = emReleaseType.Develop;
    public emSDKChannelType ChannelType = emSDKChannelType.Win64;
    public bool ShowWater;
    public bool OpenHotUpdate;
    public int verCode_Android;
    public string verCode_IOS = "";
    public string? HotUpdateRootUrl;
    public string? AppKey;
    public bool ShowCardId;
    public bool IsDevLogin;

    /// <exception cref="ContentException">The file is missing or damaged.</exception>
    public static GameApp Instance
    {
        get
        {
            if (instance is not { IsLive: true })
            {
                instance = Game.Current.Content.RequireBuiltIn<GameApp>(nameof(GameApp));
                instance.Init();
            }

            return instance;
        }
    }

    /// <summary>The URL of the update-info file; empty without a root URL.</summary>
    public string HotUpdateUrl =>
        string.IsNullOrEmpty(HotUpdateRootUrl) ? "" : $"{HotUpdateRootUrl}/{Assets.Platform}/{UpdateInfo.Filename}";

    public bool BeDevlopment => PackageType == emReleaseType.Develop;

    public bool Debug => PackageType != emReleaseType.Product;

    public bool BeShowCardId => BeDevlopment && ShowCardId;

    public bool OpenHotUpdateEnable => OpenHotUpdate;

    /// <summary>Turns off the development switches of a product package.</summary>
    public void Init()
    {
        if (PackageType == emReleaseType.Product)
            ShowCardId = IsDevLogin = false;
    }

    /// <summary>Changes nothing: an installed package's configuration is fixed.</summary>
    public void UpdateConfig(
        int platform, int version, bool isSDK, bool readRemoteConfig, emReleaseType releaseType, emSDKChannelType platformType,
        bool isDevLogin, bool showWater, int verCodeAndroid, string verCodeIOS)
    {
    }
}
