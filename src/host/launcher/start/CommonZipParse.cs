namespace App;

/// <summary>The envelope of the start-info answer.</summary>
public sealed class CommonZipParse
{
    /// <summary>The JSON of a <see cref="LocalUpdateWrapper"/>; with <see cref="is_gzip"/>, compressed and in Base64.</summary>
    public string? data;

    public bool is_gzip;
}
