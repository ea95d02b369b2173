using System.Collections;
using ombrel;
using Sample.Protocol;

namespace HotFix;

/// <summary>The entry type. The launcher finds it and its six methods by name.</summary>
public static class Program
{
    public static void StartHotFix() => GameConsole.Info($"[sample] module: {Chapter.Title}");

    public static void InitConfig() => Main.Instance.Run(LoadLua());

    public static void InitApp() => Main.Instance.Run(EnterHome());

    public static void OnHeatBeat() => Game.Current.Stage.Find<Connection>()?.SendHeartbeat();

    public static uint GetMsgIdByName(string name) => Enum.TryParse<MessageId>(name, out var id) ? (uint)id : 0;

    public static void OnDestroy() => GameConsole.Info("[sample] stopped");

    /// <summary>Hands every file under Lua/ to the VM, named as <c>require</c> will ask for it.</summary>
    private static IEnumerator LoadLua()
    {
        Assets.Versions.TryGetAssets("Lua", out var files);
        var sources = new Dictionary<string, byte[]>();
        foreach (var request in Array.ConvertAll(files!, file => Asset.LoadAsync(file.path, typeof(TextFile))!))
        {
            yield return request;
            if (request.asset is TextFile source)
                sources[source.Name] = source.Bytes;
            request.Release();
        }

        if (sources.Count < files!.Length)
        {
            OfferRestart();
            yield break;
        }

        XLuaVM.Instance.ReloadLua(sources);
        XLuaVM.Instance.RequireLua("main");
        Main.Instance.JumpToInitApp();
    }

    private static IEnumerator EnterHome()
    {
        var scene = Scene.LoadAsync("Home/Home.scene");
        yield return scene;
        if (scene?.result != Request.Result.Success)
        {
            OfferRestart();
            yield break;
        }

        Main.Instance.ShowWaterName($"内部测试 {Assets.Versions.AppVersion}.{Assets.Versions.SubVersion}");
        Main.Instance.JumpToStartApp();
    }

    // From the hand-over on, a failure is the game's to tell the player about; the launcher's tip is still there for it.
    private static void OfferRestart() => LoadingView.Instance?.ShowCommonTip(
        "游戏内容加载失败，是否重试？", "", true, "重试", Main.Instance.RestartApp, true, "退出", Game.Current.Quit);
}
