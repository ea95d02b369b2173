namespace ombrel;

/// <summary>Moves the bytes of one <see cref="DownloadRequest"/>, and gives it its result.</summary>
public interface IDownloadHandler
{
    /// <summary>Called for every attempt. Some or all of the file may be on the disk already, unverified.</summary>
    void OnStart();

    void OnPause(bool paused);

    /// <returns>False once the attempt is over.</returns>
    bool Update();

    void OnCancel();
}
