using System.Collections;
using ombrel;

namespace App;

// How the game-logic module gets from its bundle into the process.
public sealed partial class Main
{
    internal const string ModuleAddress = "Data/HotFixDll/HotFix.dll.bytes";

    /// <summary>The pre-compiled libraries whose generic code the module uses, in the order of their loading.</summary>
    internal static readonly string[] MetadataAddresses =
    [
        "Data/HotFixDll/mscorlib.dll.bytes",
        "Data/HotFixDll/System.dll.bytes",
        "Data/HotFixDll/System.Core.dll.bytes",
        "Data/HotFixDll/Depend.dll.bytes",
        "Data/HotFixDll/System.Threading.Tasks.dll.bytes",
        "Data/HotFixDll/Gangway.Engine.dll.bytes",
        "Data/HotFixDll/Google.Protobuf.dll.bytes",
        "Data/HotFixDll/System.Text.Json.dll.bytes",
    ];

    // Why this attempt has failed. Once it is set, the remaining steps do nothing.
    private string? loadFailure;

    private IEnumerator LoadHotFixAssembly()
    {
        loadFailure = null;
        yield return VerifyCodeBundles();
        yield return LoadMetadataForAOTAssembly();
        if (loadFailure is null)
        {
            Logger.Log("开始加载hotfix");
            yield return UseImage(ModuleAddress, TakeModule);
        }

        OnHotFixLoaded();
    }

    /// <summary>A downloaded file is otherwise trusted by its size. One that is damaged is deleted here, and fetched by the load.</summary>
    private IEnumerator VerifyCodeBundles()
    {
        foreach (var address in MetadataAddresses.Append(ModuleAddress).DistinctBy(BundleOf))
        {
            var check = Assets.VerifyAsync(address);
            yield return check;
            if (check.result != Request.Result.Success)
                loadFailure ??= $"{address}: {check.error}";
        }
    }

    private static ManifestBundle? BundleOf(string address) =>
        Assets.TryGetAsset(ref address, out var asset) ? asset.manifest.BundleAt(asset.bundle) : null;

    private IEnumerator LoadMetadataForAOTAssembly()
    {
        // An image that the loader rejects is no reason to stop.
        foreach (var address in MetadataAddresses.TakeWhile(_ => loadFailure is null))
            yield return UseImage(address, image => CodeModules.AcceptMetadata(image));
    }

    private IEnumerator UseImage(string address, Action<byte[]> use)
    {
        var request = Asset.LoadAsync(address, typeof(TextFile));
        try
        {
            yield return request;
            if (request is { result: Request.Result.Success, asset: TextFile image })
                use(image.Bytes);
            else
                loadFailure = $"{address}: {request?.error ?? "no manifest lists it"}";
        }
        finally
        {
            request?.Release();
        }
    }

    private void TakeModule(byte[] image)
    {
        Logger.Log("完成加载hotfix");
        try
        {
            m_gameAss = Game.Current.Modules.Load(image);
        }
        catch (Exception error) when (error is BadImageFormatException or FileLoadException)
        {
            loadFailure = $"{ModuleAddress}: {error.Message}";
        }

        Logger.Log("Release dll");
    }

    private void OnHotFixLoaded()
    {
        if (loadFailure is not null)
        {
            Logger.LogE(loadFailure);
            Logger.LogE("dll un load");
        }
        else if (TryStartModule())
        {
            JumpToState(State.InitConfig);
            return;
        }

        OfferRetry(State.InitHotFix);
    }

    private bool TryStartModule()
    {
        if (TryModuleCall(() => InvokeMethod("StartHotFix")))
            return true;

        StopHalfStartedModule();
        return false;
    }

    /// <summary>
    /// Undoes what a module whose start has thrown may have done, before a retry loads a fresh copy of it: a jump it made is taken
    /// back, since no copy of it runs to answer the next step, and its OnDestroy takes down what it registered.
    /// </summary>
    private void StopHalfStartedModule()
    {
        if (cur_state != State.InitHotFix || cur_sub_state == SubState.Enter)
        {
            Logger.LogW(
                $"StartHotFix has thrown after the module moved the launcher on to {cur_state}: the module is stopped, and the launcher "
                + "stays in InitHotFix.");
            (cur_state, cur_sub_state) = (State.InitHotFix, SubState.Update);
        }

        // A module that lacks it has started nothing.
        if (m_gameAss is { } module && HasEntry(module, "OnDestroy"))
            TryModuleCall(() => InvokeMethod("OnDestroy"));
        m_gameAss = null;
    }

    /// <summary>Calls into the module, and logs what it throws, which says why the start has failed.</summary>
    private static bool TryModuleCall(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception error)
        {
            GameConsole.Exception(error);
            return false;
        }
    }
}
