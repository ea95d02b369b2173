using System.Text.Json.Nodes;

namespace cfg;

/// <summary>The base of the records that build tools keep as JSON.</summary>
public abstract class JsonRecord
{
    public abstract void LoadJson(JsonObject obj);

    public abstract void SaveJson(JsonObject obj);
}
