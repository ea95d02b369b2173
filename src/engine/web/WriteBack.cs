using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gangway.Engine;

/// <summary>
/// Sets the disk to writing what a download has written so far, in the background. The flush before the file takes its name
/// then finds little left to write, where it would otherwise start on the whole file and wait for all of it. Starting the disk
/// can block while it is busy, so the transfer does not wait for that.
/// </summary>
/// <param name="written">The bytes in the file before the first write.</param>
internal sealed class WriteBack(SafeFileHandle file, ulong written)
{
    /// <summary>How much is written between two starts.</summary>
    private const ulong Stride = 1 << 20;

    private const uint SyncFileRangeWrite = 2;

    private static bool unavailable = !OperatingSystem.IsLinux();

    private ulong unstarted = written;
    private Task starting = Task.CompletedTask;

    /// <summary>Has the disk start on the bytes up to <paramref name="length"/>, unless it is still being started on earlier ones.</summary>
    public void Written(ulong length)
    {
        if (unavailable || length - unstarted < Stride || !starting.IsCompleted)
            return;

        var (offset, count) = ((long)unstarted, (long)(length - unstarted));
        unstarted = length;
        starting = Task.Run(() => Begin(offset, count));
    }

    /// <summary>Ends once the last start has been made, after which the flush can go ahead.</summary>
    public Task Started => starting;

    private void Begin(long offset, long count)
    {
        // Elsewhere, and on a C library without it, the flush alone does the work.
        try
        {
            _ = SyncFileRange(file, offset, count, SyncFileRangeWrite);
        }
        catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
        catch (ObjectDisposedException)
        {
            // The download ended without its flush.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "sync_file_range")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SyncFileRange(SafeFileHandle file, long offset, long count, uint flags);
}
