namespace App;

public enum NetEvent
{
    Msg,
    Connected,
    Disconnect,
    ConnectFailed,

    /// <summary>Never produced; dispatching it does nothing.</summary>
    TryReconnect,
}
