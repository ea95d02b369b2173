namespace Gangway.Bench;

/// <summary>The sample's server on a free loopback port, in a process of its own so that it takes none of the host's threads.</summary>
internal sealed class SampleServer : IDisposable
{
    private readonly ChildProcess process;

    /// <param name="cdn">The folder to serve and to offer, unasked, as the update; by default the sample's.</param>
    public SampleServer(string? cdn = null)
    {
        process = new ChildProcess(
            Artifacts.SampleServer,
            ["--cdn", cdn ?? Artifacts.SampleCdn, "--sdk", Artifacts.SampleSdkSettings, "--port", "0", "--ask-from", "1000000"]);
        Url = process.WaitFor("Serving on").Split(' ')[^1];
    }

    public string Url { get; }

    /// <summary>A new installation of the sample game, which talks to this server.</summary>
    public Installation Install()
    {
        var installation = new Installation();
        installation.Configure(PackageSettings.FileName, "startInfoUrl", Url);
        return installation;
    }

    public void Dispose() => process.Dispose();
}
