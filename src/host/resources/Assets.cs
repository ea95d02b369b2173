namespace ombrel;

/// <summary>The resource manager's facade. Its state lasts for the whole process, restarts of the launcher included.</summary>
public static partial class Assets
{
    /// <summary>The preference that names the current versions.</summary>
    public const string kBundlesVersions = "kBundlesVersions";

    private static Platform? chosenPlatform;

    public static System.Version APIVersion { get; } = new(2023, 1, 0);

    /// <summary>The base URL of remote files.</summary>
    public static string? DownloadURL { get; set; }

    /// <summary>The current versions.</summary>
    public static Versions Versions { get; set; } = new();

    public static PlayerAssets PlayerAssets { get; set; } = new();

    public static bool RealtimeMode { get; set; } = true;

    public static bool SimulationMode => !RealtimeMode;

    /// <summary>The platform whose content is used: the device's, unless the game sets another.</summary>
    public static Platform Platform { get => chosenPlatform ?? Utility.GetPlatform(); set => chosenPlatform = value; }

    public static bool IsWebGLPlatform => Platform == Platform.WebGL;

    /// <summary>The length of the lead-in that every bundle file has before its data.</summary>
    public static ulong EncodeOffset => 32;

    /// <summary>The most transfers at once; 0 for no limit.</summary>
    public static byte MaxDownloads { get; set; } = 5;

    public static byte MaxDownloadRetryTimes { get; set; } = 2;

    /// <summary>The versions that came with the package; an empty record before initialisation.</summary>
    internal static Versions BuiltInVersions { get; set; } = new();

    /// <summary>The files of the package's own manifests, which each start copies into the download folder.</summary>
    internal static IEnumerable<string> PackageManifestFiles => BuiltInVersions.data.Select(version => version.GetFilename());

    /// <summary>In a browser, remote files lie beside the player data and no other download URL counts.</summary>
    internal static bool ServesFromPlayerData => IsWebGLPlatform && !Game.Current.Device.IsEditor;

    /// <summary>Creates the object that runs the requests, unless it exists. The player calls it once the first scene has loaded.</summary>
    public static void Initialize()
    {
        if (Game.Current.Stage.Find<Scheduler>() is not null)
            return;

        var driver = new SceneObject("ombrel");
        driver.Add<Downloader>();
        driver.Add<Recycler>();
        driver.Add<Scheduler>();
        driver.KeepAlive();
    }

    public static InitializeRequest InitializeAsync(Action<Request>? completed = null) => InitializeRequest.InitializeAsync(completed);

    /// <summary>Takes a configuration into use. A download URL that is already set stays.</summary>
    public static void LoadPlayerAssets(PlayerAssets assets)
    {
        if (string.IsNullOrEmpty(DownloadURL))
            DownloadURL = assets.downloadURL;
        MaxDownloadRetryTimes = assets.maxDownloadRetryTimes;
        MaxDownloads = assets.maxDownloads;
        Scheduler.MaxRequests = assets.maxRequests;
        Scheduler.Autoslicing = assets.autoslicing;
        Scheduler.AutoslicingTimestep = assets.autoslicingTimestep;
        Recycler.AutoreleaseTimestep = assets.autoreleaseTimestep;
        Logger.LogLevel = assets.logLevel;
        PlayerAssets = assets;
    }

    public static string GetCurrentVersions() => Game.Current.Preferences.GetText(kBundlesVersions);

    internal static T Send<T>(T request) where T : Request
    {
        request.SendRequest();
        return request;
    }
}
