namespace Gangway.Engine;

/// <summary>A file of the game is missing or damaged. The message is one line that names the file and the place.</summary>
public sealed class ContentException(string file, string problem, Exception? cause = null)
    : Exception($"{file}: {problem}", cause);
