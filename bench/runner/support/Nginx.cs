/*
 * Runs nginx against a folder: the constructor fills in a copy of the configuration template,
 * starts the process and returns only once the port accepts a connection, so Url can be used at
 * once. Dispose stops the process before it deletes the temporary folder that holds its
 * configuration and error log.
 */
using System.Net;
using System.Net.Sockets;

namespace Gangway.Bench;

/// <summary>nginx serving a folder on a free loopback port, with the bench's own configuration, until it is disposed.</summary>
internal sealed class Nginx : IDisposable
{
    private static readonly string Configuration = Path.Combine(Artifacts.Root, "..", "bench", "nginx.conf");

    private readonly TempFolder prefix = new();
    private readonly ChildProcess process;

    public Nginx(string root)
    {
        var port = FreePort();
        Directory.CreateDirectory(prefix.PathOf("temp"));
        var configuration = prefix.Write("nginx.conf", File.ReadAllText(Configuration)
            .Replace("@USER@", Environment.UserName, StringComparison.Ordinal)
            .Replace("@PREFIX@", prefix.Root, StringComparison.Ordinal)
            .Replace("@PORT@", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("@ROOT@", root, StringComparison.Ordinal));
        process = new ChildProcess("nginx", ["-p", prefix.Root, "-e", prefix.PathOf("error.log"), "-c", configuration]);
        Url = $"http://127.0.0.1:{port}";
        process.WaitUntil(() => Accepts(port), "nginx to listen");
    }

    public string Url { get; }

    /// <summary>Stops the master process, which stops its workers.</summary>
    public void Dispose()
    {
        // QUIT is nginx's graceful shutdown: requests under way are finished first.
        process.Stop("QUIT");
        process.Dispose();
        prefix.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. Disposing the listener on return releases
        // it for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Accepts(int port)
    {
        // A refused connection is expected while nginx starts, so it means "not yet" and WaitUntil
        // can ask again.
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
