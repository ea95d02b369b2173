using System.Diagnostics;

namespace Gangway.Bench;

/// <summary>Every figure is a median, taken after one run that warms the caches and does not count.</summary>
internal static class Sampling
{
    public static double Median(int runs, Func<double> measure) => MedianOf(Repeat(runs, measure));

    /// <summary>The two take turns, so that whatever else the machine does hits both alike.</summary>
    public static (double Ours, double Peer) Medians(int runs, Func<double> ours, Func<double> peer) =>
        Medians(runs, [ours, peer]) is [var first, var second] ? (first, second) : throw new InvalidOperationException();

    /// <summary>The median of each, in their order; they take turns in each run.</summary>
    public static double[] Medians(int runs, params Func<double>[] measures)
    {
        var turns = Repeat(runs, () => Array.ConvertAll(measures, measure => measure()));
        return [.. measures.Select((_, index) => MedianOf(turns.Select(turn => turn[index])))];
    }

    public static double Seconds(Action work)
    {
        var start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static T[] Repeat<T>(int runs, Func<T> measure)
    {
        measure();
        return [.. Enumerable.Range(0, runs).Select(_ => measure())];
    }

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
