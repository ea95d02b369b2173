namespace ombrel;

/// <summary>A listener for an update screen.</summary>
public interface IUpdater
{
    void OnStart();

    void OnMessage(string msg);

    void OnProgress(float progress);

    void OnVersion(string ver);

    void OnClear();
}
