using System.Reflection;

namespace Gangway.Tests;

/// <summary>Runs a static method of the tests in a process of its own, for what would kill the test run.</summary>
public static class OwnProcess
{
    /// <param name="method">A named static method, not a lambda.</param>
    /// <param name="lines">Takes the process's standard output and error.</param>
    /// <returns>The process's exit code.</returns>
    public static int Run(Action<string> method, string argument, List<string>? lines = null)
    {
        using var child = new ChildProcess(
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [typeof(OwnProcess).Assembly.Location, method.Method.DeclaringType!.FullName!, method.Method.Name, argument]);
        var exitCode = child.WaitForExit();
        lines?.AddRange(child.Lines);
        return exitCode;
    }

    private static void Main(string[] arguments) =>
        Type.GetType(arguments[0])!.GetMethod(arguments[1], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!
            .Invoke(null, [arguments[2]]);
}
