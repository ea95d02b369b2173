namespace QKSDK;

/// <param name="Next">Reads the reply, and may throw <see cref="FlowException"/>.</param>
internal sealed record ServerPost(string Url, string Body, Func<JsonRecordReader, FlowStep> Next) : FlowStep
{
    /// <summary>Only requests to the SDK server are logged; the demo server's login carries the password's digest.</summary>
    public bool IsLogged { get; init; }

    /// <summary>Shown while the request runs.</summary>
    public SceneObject? BusyIndicator { get; init; }
}
