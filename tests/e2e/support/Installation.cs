using System.Text.Json.Nodes;

namespace Gangway.Tests;

/// <summary>A copy of the sample's package with a data folder of its own, on which a test runs the built player.</summary>
public sealed class Installation : IDisposable
{
    private readonly TempFolder root = new();
    private readonly List<ChildProcess> players = [];

    public Installation() => TempFolder.Copy(Artifacts.SamplePackage, Package);

    public string Package => root.PathOf("package");

    public string Data => root.PathOf("data");

    /// <summary>Changes one value of a JSON file of the package.</summary>
    public void Configure(string file, string key, JsonNode? value)
    {
        var path = Path.Combine(Package, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json[key] = value;
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>Starts the player in a window on the desktop or, without one, headless.</summary>
    public ChildProcess Play(VirtualDesktop? desktop = null, params (string Name, string? Value)[] environment)
    {
        // A test run in the background inherits an ignored SIGINT, which a player started by a person does not.
        var player = new ChildProcess(
            "env",
            [
                "--default-signal=INT", Artifacts.Player, "--package", Package, "--data", Data,
                .. desktop is null ? ["--headless"] : Array.Empty<string>(),
            ],
            [("DISPLAY", desktop?.Display), ("WAYLAND_DISPLAY", null), .. environment]);
        players.Add(player);
        return player;
    }

    /// <summary>Starts the player headless with both of its outputs into one file, as <c>&gt; log 2&gt;&amp;1</c> does.</summary>
    public ChildProcess PlayInto(string log)
    {
        var player = new ChildProcess(
            "sh",
            [
                "-c", "exec \"$@\" > \"$0\" 2>&1", log,
                "env", "--default-signal=INT", Artifacts.Player, "--package", Package, "--data", Data, "--headless",
            ],
            [("DISPLAY", null), ("WAYLAND_DISPLAY", null)]);
        players.Add(player);
        return player;
    }

    public void Dispose()
    {
        players.ForEach(player => player.Dispose());
        root.Dispose();
    }
}
