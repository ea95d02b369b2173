namespace App;

/// <param name="sender">The socket; null for a failure inside <see cref="NetworkManager.Connect"/>.</param>
/// <param name="e">A <see cref="NetEventArgs"/>; null when the connection has opened.</param>
public delegate void NetStateFunc(object? sender, EventArgs? e);

public delegate void NetMsgFunc(Stream iostream, uint msgID);

/// <summary>
/// Where the game module hears from the connection. Destroying one closes the connection, and the instance hears of the close;
/// a restart ends the connection silently.
/// </summary>
public sealed class NetMsgProcessor : MonoSingleton<NetMsgProcessor>
{
    /// <summary>Seconds, for the game module's use.</summary>
    public const int BackgroundTimeout = 30;

    /// <summary>The seconds between heartbeats.</summary>
    public int HeartBeat = 10;

    /// <summary>Seconds, for the game module's use.</summary>
    public int HeartBeatTimeout = 25;

    public NetStateFunc? FuncOnClose;
    public NetStateFunc? FuncOnConnected;
    public NetStateFunc? FuncOnConnectFail;
    public NetMsgFunc? FuncNetMsg;

    private bool _started;

    /// <summary>The label of the connection in log and error texts.</summary>
    public string? LocalIp { get; set; }

    public bool DetectHeartBeatStarted => _started;

    public void OnHeatBeat() => Main.Instance.InvokeMethod(nameof(OnHeatBeat));

    public void HandleNetMsg(Stream iostream, uint msgID)
    {
        Logger.Log("msgID:", msgID);
        FuncNetMsg?.Invoke(iostream, msgID);
    }

    public void OnConnected(object? sender, EventArgs? e) => FuncOnConnected?.Invoke(sender, e);

    public void OnClosed(object? sender, EventArgs? e) => FuncOnClose?.Invoke(sender, e);

    public void OnConnectFail(object? sender, EventArgs? e) => FuncOnConnectFail?.Invoke(sender, e);

    public void Restart() => _started = true;

    public void SetDetectHeartBeatStarted(bool strated) => _started = strated;

    /// <summary>Does nothing: reconnecting is the game module's decision.</summary>
    public void TryAutoReconnect() { }

    public override void Dispose()
    {
        _started = false;
        NetworkManager.Instance.Close();
    }

    protected override void OnAwake() => _started = true;

    protected override void OnInit()
    {
        if (Main.IsAlive())
            LocalIp = Main.Instance.LocalIp;
    }
}
