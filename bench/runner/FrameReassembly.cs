using System.Buffers.Binary;
using System.Diagnostics;
using App;

namespace Gangway.Bench;

/// <summary>
/// One frame of the largest size that the connection takes, sent in messages of 4 KiB and cut four messages a step, as the
/// connection cuts them. The peer gathers the same messages in a <see cref="MemoryStream"/> and takes the payload out of it.
/// </summary>
internal static class FrameReassembly
{
    private const int Runs = 5;
    private const int HeaderSize = 12;
    private const int MessagesPerStep = 4;

    public static IEnumerable<Row> Measure()
    {
        var frame = new byte[WebSocketLink.MaxMessageBytes];
        Random.Shared.NextBytes(frame.AsSpan(HeaderSize));
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 7);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(sizeof(uint)), (uint)frame.Length);
        var messages = frame.Chunk(4 << 10).ToArray();

        var longest = new List<double>();
        var seconds = Sampling.Medians(Runs, () => Cut(messages, frame.Length, longest), () => Gather(messages));
        var work = "one frame of 16 MiB in messages of 4 KiB, four a step";
        yield return Row.OfTimes(work, "`MemoryStream` that gathers the messages", seconds, limit: 2);
        yield return new Row($"{work}: the longest step", Row.Time(longest.Order().ElementAt(longest.Count / 2)));
    }

    private static double Cut(byte[][] messages, int length, List<double> longest)
    {
        var cutter = new RecvItemObject(null);
        var payload = 0L;
        var slowest = TimeSpan.Zero;
        var seconds = Sampling.Seconds(() =>
        {
            foreach (var step in messages.Chunk(MessagesPerStep))
            {
                var start = Stopwatch.GetTimestamp();
                foreach (var message in step)
                    cutter.DealRawData(message, cut => payload += cut.MessageData!.Length);
                if (Stopwatch.GetElapsedTime(start) is var took && took > slowest)
                    slowest = took;
            }
        });
        Assert.Equal(length - HeaderSize, payload);
        longest.Add(slowest.TotalSeconds);
        return seconds;
    }

    private static double Gather(byte[][] messages) => Sampling.Seconds(() =>
    {
        using var stream = new MemoryStream();
        foreach (var message in messages)
            stream.Write(message);
        _ = stream.GetBuffer().AsSpan(HeaderSize, (int)stream.Length - HeaderSize).ToArray();
    });
}
