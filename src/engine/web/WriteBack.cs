using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gangway.Engine;

/// <summary>
/// Sets the disk to writing what a download has written so far, without waiting for it. The flush before the file takes its
/// name then finds little left to write, where it would otherwise start on the whole file and wait for all of it.
/// </summary>
internal static class WriteBack
{
    /// <summary>How much is written between two starts.</summary>
    public const long Stride = 1 << 20;

    private const uint SyncFileRangeWrite = 2;

    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Begin(SafeFileHandle file, long offset, long count)
    {
        if (unavailable || count <= 0)
            return;

        // Elsewhere, and on a C library without it, the flush alone does the work.
        try
        {
            _ = SyncFileRange(file, offset, count, SyncFileRangeWrite);
        }
        catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "sync_file_range")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SyncFileRange(SafeFileHandle file, long offset, long count, uint flags);
}
