namespace Gangway.Engine;

/// <summary>A record kept as JSON, one key for each public field. <see cref="FieldJson"/> reads and writes it.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs once the fields are filled. Throw <see cref="FormatException"/> to refuse what they hold.</summary>
    protected internal virtual void AfterLoad() { }
}
