namespace Gangway.Player;

/// <summary>The player can't start. The message is one line for the user.</summary>
internal sealed class PlayerException(string message) : Exception(message)
{
    /// <summary>Where there is a desktop, the message is also shown in a box of this title; null where the failure shows anyway.</summary>
    public string? BoxTitle { get; init; }
}
