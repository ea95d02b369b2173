namespace App;

/// <summary>A frame that waits to be sent.</summary>
public sealed class SendMessage(byte[] pMsg, uint mid)
{
    public uint MessageID = mid;

    /// <summary>The whole frame, header included.</summary>
    public byte[] Msg = pMsg;
}
