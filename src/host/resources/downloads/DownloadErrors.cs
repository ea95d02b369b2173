/*
 * Holds the error texts of downloads and batches; those with placeholders go through Format first.
 */
namespace ombrel;

public static class DownloadErrors
{
    public const string NothingToDownload = "Nothing to download.";
    public const string UserCancel = "User cancelled.";
    public const string FileNotExist = "File not exist.";
    public const string DownloadSizeMismatch = "Download size {0} mismatch to {1}";
    public const string DownloadHashMismatch = "Download hash {0} mismatch to {1}";
    public const string FailedToDownloadSomeFiles = "Failed to download {0} files.";

    /// <summary>
    /// Values fill placeholders by position, the actual one before the expected: 5 and 8 give
    /// "Download size 5 mismatch to 8".
    /// </summary>
    internal static string Format(string error, params ReadOnlySpan<object?> values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, error, values);
}
