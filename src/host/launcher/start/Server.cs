/*
 * One entry of the start-info payload's server_list, filled from JSON by AppStartRequest.
 */
namespace App;

public sealed class Server
{
    public string? Name;
    public string? Url;
    public int AreaId;
}
