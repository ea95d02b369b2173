namespace App;

/// <summary>The host's name for the engine's socket.</summary>
public class LocalWebSocket(string address) : WebSocketLink(address);
