namespace Gangway.Bench;

/// <summary>One line of the Markdown table.</summary>
/// <param name="Met">Null where there is no target.</param>
internal sealed record Row(string Work, string Ours, string Peer = "", string Comparison = "", string Target = "", bool? Met = null)
{
    public const string Header = "| work | Gangway | peer | compared | target | met |\n|---|---|---|---|---|---|";

    /// <summary>A row for two times in seconds, whose ratio must not exceed <paramref name="limit"/> if there is one.</summary>
    public static Row OfTimes(string work, string peer, (double Ours, double Peer) seconds, double? limit = null)
    {
        var ratio = seconds.Ours / seconds.Peer;
        var row = new Row(work, Time(seconds.Ours), $"{peer}: {Time(seconds.Peer)}", $"{ratio:G3} ×");
        return limit is null ? row : row with { Target = $"≤ {limit} ×", Met = ratio <= limit };
    }

    public static string Time(double seconds) => seconds switch
    {
        >= 0.9995 => $"{seconds:G3} s",
        >= 0.9995e-3 => $"{seconds * 1e3:G3} ms",
        >= 0.9995e-6 => $"{seconds * 1e6:G3} µs",
        _ => $"{seconds * 1e9:G3} ns",
    };

    public override string ToString() =>
        $"| {Work} | {Ours} | {Peer} | {Comparison} | {Target} | {Met switch { true => "yes", false => "**no**", null => "" }} |";
}
