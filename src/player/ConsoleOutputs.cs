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

        var stream = new DescriptorStream(new SafeFileHandle(copy, ownsHandle: true));
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Duplicate(int descriptor);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(SafeFileHandle descriptor, byte* bytes, nint count);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static unsafe partial int Poll(PollDescriptor* descriptors, nuint count, int milliseconds);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    /// <summary>
    /// Writes where the descriptor stands, as the run time's console does. A file stream would write at a place of its own: into
    /// a file that both outputs share (<c>&gt; log 2&gt;&amp;1</c>), or that a native library writes too, each would write over
    /// the other's lines.
    /// </summary>
    private sealed class DescriptorStream(SafeFileHandle descriptor) : Stream
    {
        private const int Interrupted = 4;
        private const short Writable = 4;

        // Where another process has made the output non-blocking, a full pipe says so instead of waiting.
        private static readonly int WouldBlock = OperatingSystem.IsLinux() ? 11 : 35;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                nint written;
                fixed (byte* bytes = buffer)
                    written = ConsoleOutputs.Write(descriptor, bytes, buffer.Length);

                if (written >= 0)
                {
                    buffer = buffer[(int)written..];
                    continue;
                }

                var problem = Marshal.GetLastPInvokeError();
                if (problem == WouldBlock)
                    WaitUntilWritable();
                else if (problem != Interrupted)
                    throw new IOException(Marshal.GetPInvokeErrorMessage(problem), problem);
            }
        }

        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                descriptor.Dispose();
            base.Dispose(disposing);
        }

        private unsafe void WaitUntilWritable()
        {
            var wait = new PollDescriptor { Descriptor = (int)descriptor.DangerousGetHandle(), Events = Writable };
            _ = Poll(&wait, 1, -1);
        }
    }
}
