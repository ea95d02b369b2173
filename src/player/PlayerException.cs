namespace Gangway.Player;

/// <summary>The player can't start. The message is one line for the user.</summary>
internal sealed class PlayerException(string message) : Exception(message);
