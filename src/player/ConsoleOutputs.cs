using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Gangway.Player;

/// <summary>
/// On Unix the run time's console writes both outputs under one lock, so a standard output that nobody reads would hold up
/// standard error as well. Each output gets a writer of its own, over a copy of its file descriptor.
/// </summary>
internal static partial class ConsoleOutputs
{
    public static void Separate()
    {
        if (OperatingSystem.IsWindows())
            return;

        if (Own(1) is { } output)
            Console.SetOut(output);
        if (Own(2) is { } error)
            Console.SetError(error);
    }

    private static StreamWriter? Own(int descriptor)
    {
        // A closed output stays with the run time's writer, which loses its lines.
        var copy = Duplicate(descriptor);
        if (copy < 0)
            return null;

        var stream = new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Duplicate(int descriptor);
}
