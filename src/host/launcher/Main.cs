using System.Globalization;
using ombrel;

namespace App;

/// <summary>
/// The launcher. Its state machine leads from the first frame to a running game-logic module; after that it is the way into
/// that module, and the way to restart.
/// </summary>
public sealed partial class Main : MonoSingleton<Main>
{
    private const string DefaultIp = "ws://127.0.0.1:41111";

    /// <summary>The address that the game connection names in its log lines.</summary>
    public string LocalIp = DefaultIp;

    [SceneField] private Water? water = null;
    private State cur_state = State.None;
    private SubState cur_sub_state = SubState.Enter;
    private AppStartRequest? mAppStartRequest;

    // The retry that the tip of a failed module load or step offers: it stands only while that entry of the step is the current
    // state.
    private Action? stepRetry;

    public enum State
    {
        EnterGame,
        InitAssets,
        GetStartInfo,
        PatchHotUpdate,
        InitHotFix,
        InitConfig,
        InitApp,
        StartApp,
        None,
    }

    public enum SubState
    {
        /// <summary>The state's entry step has yet to run.</summary>
        Enter,
        Update,
    }

    // The resource steps run on the view's updater. The module's steps need none, since the module's scenes may replace the view.
    private static LoadingView View => LoadingView.Instance ?? throw new InvalidOperationException("The scene has no LoadingView.");

    /// <summary>The module calls this when its "InitConfig" work is done.</summary>
    public void JumpToInitApp() => JumpToState(State.InitApp);

    /// <summary>The module calls this when its "InitApp" work is done.</summary>
    public void JumpToStartApp() => JumpToState(State.StartApp);

    public void InitConfig() => InvokeMethod("InitConfig");

    public void InitApp() => InvokeMethod("InitApp");

    /// <summary>Shows the resource update's progress, from 0 to 1, on the stretch of the bar that belongs to it.</summary>
    public void UpdateResUpdateProgress(float progressValue)
    {
        if (cur_state == State.PatchHotUpdate && cur_sub_state == SubState.Update)
            LoadingView.Instance?.SetData(0.1f + (0.3f * progressValue), "");
    }

    public void ShowWaterName(string name)
    {
        if (water is not { IsLive: true })
            return;

        water.Owner.Active = true;
        water.ShowWaterName(name);
    }

    public void HideWaterName()
    {
        if (water is { IsLive: true })
            water.Owner.Active = false;
    }

    /// <summary>Tears everything down at the end of the frame, and starts over from the launch scene.</summary>
    public void RestartApp() => App.RestartApp.Begin();

    // Unlike other singletons, the launcher is found by search and keeps itself alive when it starts.
    protected override void Created() { }

    protected override void Started()
    {
        Owner.KeepAlive();
        FillStartData();
        InitBaseUrl();
        InitFrameRate();
        Game.Current.Device.KeepAwake = true;
        JumpToState(State.EnterGame);
        water?.Owner.Parent?.Active = GameApp.Instance.ShowWater;
    }

    protected override void Tick()
    {
        if (cur_sub_state == SubState.Enter)
        {
            cur_sub_state = SubState.Update;
            EnterState();
        }
        else if (cur_state == State.GetStartInfo)
        {
            PollStartInfo();
        }
    }

    protected override void Destroyed() => InvokeMethod("OnDestroy");

    // Nothing but the module moves the launcher on from these two states, so a player without a window would wait without a word.
    protected override void RoutineFailed(Exception error)
    {
        var awaited = cur_state switch
        {
            State.InitConfig => nameof(JumpToInitApp),
            State.InitApp => nameof(JumpToStartApp),
            _ => null,
        };
        if (awaited is not null && cur_sub_state == SubState.Update)
            Logger.LogW($"A routine on Main has thrown, and the launcher still waits in {cur_state} for the module to call {awaited}.");
    }

    private static void FillStartData()
    {
        var data = GaData.Instance;
        data.PkgVersion = Game.Current.Settings.Version;
        data.NumVersion = Setting.Instance.GetNumVersion();
        data.OSType = HelpFunc.GetOSType().ToString(CultureInfo.InvariantCulture);
        data.ChannelId = GameApp.Instance.ChannelType.ToString("D");
    }

    private static void InitFrameRate() => Game.Current.FrameRate = 60;

    private void InitBaseUrl()
    {
        if (string.IsNullOrEmpty(LocalIp))
            LocalIp = DefaultIp;
    }

    private void JumpToState(State state)
    {
        var left = cur_state;
        cur_state = state;
        cur_sub_state = SubState.Enter;
        Logger.Log($"=={state}==");
        WithdrawStepRetry(left);
    }

    private void EnterState()
    {
        switch (cur_state)
        {
            case State.EnterGame:
                JumpToState(State.InitAssets);
                break;
            case State.InitAssets:
                SetBar(0.02f);
                View.InitAssets(OnAssetsInitialized);
                break;
            case State.GetStartInfo:
                SetBar(0.05f);
                mAppStartRequest = new AppStartRequest();
                mAppStartRequest.Start();
                break;
            case State.PatchHotUpdate:
                SetBar(0.1f);
                View.CheckUpdate(OnUpdateChecked);
                break;
            case State.InitHotFix:
                SetBar(0.5f);
                Run(LoadHotFixAssembly());
                break;
            case State.InitConfig:
                SetBar(0.7f);
                RunModuleStep(InitConfig);
                break;
            case State.InitApp:
                SetBar(0.9f);
                RunModuleStep(InitApp);
                break;
            case State.StartApp:
                SetBar(1);
                break;
        }
    }

    // The module's own scene may have replaced the loading view by now.
    private static void SetBar(float target) => LoadingView.Instance?.SetData(target, "");

    /// <summary>
    /// Runs the module's work of the current state. When it throws, a jump that the module made before stands; otherwise the
    /// player may run the step again, or quit, for as long as the launcher is still in that step.
    /// </summary>
    private void RunModuleStep(Action step)
    {
        var state = cur_state;
        if (TryModuleCall(step))
            return;

        // Only a jump sets the sub-state back to Enter while the step runs.
        if (cur_sub_state == SubState.Enter)
        {
            Logger.LogW(
                $"{state} has thrown after the module moved the launcher on to {cur_state}: the move stands, "
                + $"and {state} is not offered again.");
            return;
        }

        OfferRetry(state);
    }

    /// <summary>Offers to enter <paramref name="state"/> again, for as long as the launcher is still in it.</summary>
    private void OfferRetry(State state)
    {
        Action retry = null!;
        retry = () =>
        {
            if (stepRetry != retry)
                return;

            stepRetry = null;
            JumpToState(state);
        };
        stepRetry = retry;
        if (LoadingView.Instance is { } view)
            view.resUpdater.OfferRetry(ResUpdater.StartFailedTip, "", retry);
        else
            Logger.LogW($"The launch scene is gone, so no retry of {state} can be offered: the launcher waits in {state}.");
    }

    private void WithdrawStepRetry(State left)
    {
        if (stepRetry is not { } retry)
            return;

        stepRetry = null;
        LoadingView.Instance?.resUpdater.WithdrawRetry(retry);
        Logger.LogW($"The module has moved the launcher on from {left} to {cur_state}: the retry of {left} is withdrawn.");
    }

    private void OnAssetsInitialized()
    {
        if (cur_state != State.InitAssets)
            return;

        GaData.Instance.AppVersion = Assets.Versions.AppVersion;
        JumpToState(State.GetStartInfo);
    }

    private void PollStartInfo()
    {
        if (mAppStartRequest is { isSucceed: true })
            JumpToState(State.PatchHotUpdate);
        else if (mAppStartRequest is { isDone: false })
            mAppStartRequest.HttpUpdate();
    }

    private void OnUpdateChecked()
    {
        if (cur_state == State.PatchHotUpdate)
            JumpToState(State.InitHotFix);
    }
}
