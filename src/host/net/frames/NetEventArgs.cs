namespace App;

/// <summary>What a <see cref="NetMessage"/> says about a close or a failure.</summary>
public sealed class NetEventArgs(NetMessage netMessage) : EventArgs
{
    public string? EventMsg = netMessage.EventMsg;
    public int ErrorCode = netMessage.ErrorCode;
    public int ErrorType = netMessage.ErrorType;
}
