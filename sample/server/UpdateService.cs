/*
 * Tells players which update there is and serves its files. StartInfo reads versions.json anew for
 * each request, so a newly packed version is offered without a restart. Its addresses use the host
 * and port that the request named, and lead back to Download and the game socket.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sample.Server;

/// <summary>The start-info answer, which offers whatever was last packed into the folder, and that folder's files.</summary>
internal sealed class UpdateService(string folder, int askFromMegabytes, bool slow)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/Net/G.O.1.php", StartInfo);
        app.MapGet("/cdn/{file}", Download);
        // The platform is ignored: all get the same file.
        app.MapGet("/cdn/{platform}/updateinfo.json", () => Download("updateinfo.json"));
    }

    private IResult StartInfo(HttpRequest request)
    {
        var payload = new
        {
            server_list = new[] { new { Name = "云渡一区", Url = $"ws://{request.Host}/game", AreaId = 1 } },
            update = new
            {
                type = 1,
                versions_json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "versions.json"))),
                downloadURL = $"http://{request.Host}/cdn",
                warning_size = askFromMegabytes,
            },
        };

        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken; until then its end is
        // not written.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal))
            JsonSerializer.Serialize(gzip, payload);
        return Results.Json(new { data = Convert.ToBase64String(packed.ToArray()), is_gzip = true });
    }

    private IResult Download(string file)
    {
        // The folder is flat, so only the last part of the name counts.
        var path = Path.Combine(folder, Path.GetFileName(file));
        return File.Exists(path)
            ? Results.Stream(slow ? new SlowFile(path) : File.OpenRead(path), enableRangeProcessing: true)
            : Results.NotFound();
    }

    private sealed class SlowFile(string path) : FileStream(path, FileMode.Open, FileAccess.Read)
    {
        private const double BytesPerSecond = 2 << 20;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Reads first, then waits as long as the bytes should have taken: 64 KiB at 2 MiB a
            // second is about 31 ms. At the end of the file the count is 0 and there is no wait.
            var count = Read(buffer.Span);
            await Task.Delay(TimeSpan.FromSeconds(count / BytesPerSecond), cancellationToken);
            return count;
        }
    }
}
