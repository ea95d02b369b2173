namespace App;

/// <summary>The payload of the start-info answer.</summary>
public sealed class LocalUpdateWrapper
{
    public List<Server>? server_list;
    public UpdateWrapper? update;
}
