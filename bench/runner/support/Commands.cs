namespace Gangway.Bench;

internal static class Commands
{
    /// <summary>Runs a program, which must succeed, and gives its output.</summary>
    public static List<string> Run(string program, params IEnumerable<string> arguments)
    {
        using var child = new ChildProcess(program, arguments);
        Assert.True(child.WaitForExit() == 0, $"{program} failed:\n{string.Join('\n', child.Lines)}");
        return child.Lines;
    }
}
