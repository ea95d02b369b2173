namespace QKSDK;

/// <summary>A login or a payment can't go on. The message tells the player why, so it holds no secret.</summary>
internal sealed class FlowException(string reason) : InvalidOperationException(reason)
{
    /// <summary>Whether an error is the fault of a setting, a parameter or a reply, and so belongs in a failure result.</summary>
    public static bool Covers(Exception error) => error is FlowException || error.IsFileError();
}
