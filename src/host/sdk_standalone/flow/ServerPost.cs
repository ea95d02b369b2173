namespace QKSDK;

/// <param name="Next">Reads the reply, and may throw <see cref="FlowException"/>.</param>
internal sealed record ServerPost(string Url, string Body, Func<JsonRecordReader, FlowStep> Next, bool IsLogged) : FlowStep
{
    /// <summary>Shown while the request runs.</summary>
    public SceneObject? BusyIndicator { get; init; }
}
