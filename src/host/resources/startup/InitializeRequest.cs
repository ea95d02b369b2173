using System.Collections;
using App;

namespace ombrel;

/// <summary>
/// The resource manager's start-up, once in a process: it reads the configuration, settles which versions are current, loads
/// their manifests and preloads assets.
/// </summary>
public sealed class InitializeRequest : Request
{
    private const int ReadTimeoutSeconds = 3;

    private static InitializeRequest? _request;

    private Routine? _routine;
    private double _startTime;

    /// <summary>The start-up routine, which must set the request's result.</summary>
    public static Func<InitializeRequest, IEnumerator> Initializer { get; set; } = request => request.RuntimeInitializeAsync();

    /// <summary>A further step, which runs once the versions are settled.</summary>
    public static Func<InitializeRequest, IEnumerator>? customInitializer { get; set; }

    /// <summary>The one request. A caller who comes after its end is called back in the scheduler's next pass.</summary>
    public static InitializeRequest InitializeAsync(Action<Request>? completed = null)
    {
        _request ??= Assets.Send(new InitializeRequest());
        _request.completed += completed;
        if (_request.isDone)
            ActionRequest.CallAsync(_request.Complete);
        return _request;
    }

    public IEnumerator RuntimeInitializeAsync()
    {
        yield return Read<PlayerAssets>(PlayerAssets.Filename, TakeConfiguration);
        if (isDone)
            yield break;

        progress = 0.2f;
        yield return Read<Versions>(Versions.Filename, builtIn => Assets.Versions = Assets.BuiltInVersions = builtIn);
        if (isDone)
            yield break;

        progress = 0.3f;
        yield return StartVersions.Settle();
        Game.Current.Preferences.Save();
        yield return customInitializer?.Invoke(this);

        progress = 0.7f;
        foreach (var preload in Assets.PlayerAssets.preloadAssets)
        {
            if (Game.Current.Modules.FindType(preload.type) is { } type)
                yield return Asset.LoadAsync(preload.path, type);
        }

        if (!isDone)
            SetResult(Result.Success);
    }

    protected override void OnStart()
    {
        _startTime = Game.Current.Time.Real;
        _routine = Game.Current.Stage.Find<Scheduler>()!.Run(Initializer(this));
    }

    protected override void OnUpdated()
    {
        // The engine logs what a routine throws and ends it, which would leave the launcher waiting for ever.
        if (_routine!.IsDone)
            SetResult(Result.Failed, "Initialization ended without a result");
    }

    protected override void OnCompleted()
    {
        if (Assets.ServesFromPlayerData)
            Assets.DownloadURL = Assets.PlayerDataPath;

        if (result == Result.Success)
            Logger.D(FormattableString.Invariant($"Initialize {result} with {Game.Current.Time.Real - _startTime:F2} seconds"));
        else
            Logger.E($"Initialize {result} with error {error}.");

        var app = GameApp.Instance;
        Logger.D($"API Version:{Assets.APIVersion}");
        Logger.D($"Orvan Version:{Game.EngineVersion}");
        Logger.D($"Realtime Mode: {Assets.RealtimeMode}");
        Logger.D($"Updatable: {app.OpenHotUpdate}");
        Logger.D($"Versions: {Assets.Versions}");
        Logger.D($"App Versions: {Game.Current.Settings.Version}-{app.SubVersion}");
        Logger.D($"UpdateInfoURL URL: {Secrets.Mask(app.HotUpdateUrl)}");
        Logger.D($"Player Data Path: {Assets.PlayerDataPath}");
        Logger.D($"Default Download URL: {Secrets.Mask(Assets.DownloadURL)}");
    }

    /// <summary>A configuration that is refused leaves the package's defaults in place, and nothing is read or written by it.</summary>
    private void TakeConfiguration(PlayerAssets configuration)
    {
        if (configuration.FindFault() is { } fault)
            SetResult(Result.Failed, $"{Assets.GetPlayerDataPath(PlayerAssets.Filename)}: {fault}");
        else
            Assets.LoadPlayerAssets(configuration);
    }

    /// <summary>Reads a record of player data, through the web request where that is no plain folder.</summary>
    private IEnumerator Read<T>(string file, Action<T> use) where T : DataAsset, new()
    {
        var path = Assets.GetPlayerDataPath(file);
        if (File.Exists(path))
        {
            Utility.LoadFromFile(path, use);
            yield break;
        }

        using var call = WebCall.Get(Assets.GetPlayerDataURl(file));
        call.TimeoutSeconds = ReadTimeoutSeconds;
        yield return call.Send();
        if (call.Succeeded)
            Guard(_ => use(FieldJson.Read<T>(call.Text, call.Url)));
        else
            SetResult(Result.Failed, $"{call.Error}({call.Url})");
    }
}
