using App;

namespace Gangway.Tests;

public sealed class FrameCodecTests : GameTest
{
    private readonly RecvItemObject cutter = new(null);
    private readonly List<string> frames = [];

    [Fact]
    public void Any_split_of_a_stream_gives_the_same_frames()
    {
        var random = new Random(2);
        for (var round = 0; round < 100; round++)
        {
            var sent = Enumerable.Range(0, 30).Select(_ => (Id: (uint)random.NextInt64(), Payload: new byte[random.Next(20)])).ToList();
            sent.ForEach(frame => random.NextBytes(frame.Payload));
            var encoded = sent.ConvertAll(frame => GameFrame.Encode(frame.Id, frame.Payload));
            encoded.ForEach(frame => random.NextBytes(frame.AsSpan(8, 4)));

            frames.Clear();
            for (byte[] rest = [.. encoded.SelectMany(frame => frame)]; rest.Length > 0;)
            {
                var length = Math.Min(rest.Length, random.Next(2 + (5 * round)));
                cutter.DealRawData(rest[..length], Keep);
                rest = rest[length..];
            }

            while (cutter.HasBacklog)
                cutter.ProduceNetMessage(Keep);
            Assert.Equal(sent.Select(frame => $"{frame.Id}:{Convert.ToHexString(frame.Payload)}"), frames);
            Assert.Equal(0, cutter.Count);
        }
    }

    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 2, 1, 0)]
    [InlineData(6, 6, 5, 1)]
    [InlineData(9, 7, 5, 1)]
    public void A_call_cuts_seven_frames_at_most_and_logs_a_crowd(int count, int cut, int delays, int warnings)
    {
        cutter.DealRawData([.. Enumerable.Repeat(GameFrame.Encode(1, []), count).SelectMany(frame => frame), 1, 2, 3], Keep);

        Assert.Equal((cut, (12 * (count - cut)) + 3, (12 * count) + 3), (frames.Count, cutter.Count, cutter.Capacity));
        Assert.Equal(delays, game.Lines.Count(line => line == "网络延迟"));
        Assert.Equal(Enumerable.Repeat("Net msg Error tryLoop", warnings), game.Warnings);
    }

    [Fact]
    public void A_frame_in_many_messages_is_copied_a_few_times_and_cut_with_its_last_byte()
    {
        var payload = new byte[(1 << 20) - GameFrame.HeaderSize];
        new Random(4).NextBytes(payload);
        var messages = GameFrame.Encode(5, payload).Chunk(4 << 10).ToList();

        // Each new cache receives the bytes of the old one, which are at most as many as it held.
        var copied = 0L;
        for (var each = 0; each < messages.Count; each++)
        {
            var held = cutter.Capacity;
            cutter.DealRawData(messages[each], Keep);
            copied += cutter.Capacity == held ? 0 : held;
            Assert.Equal(each == messages.Count - 1 ? 1 : 0, frames.Count);
        }

        Assert.Equal($"5:{Convert.ToHexString(payload[..1000])}", Assert.Single(frames));
        Assert.InRange(copied, 0, 2L << 20);
        Assert.Equal((0, 1 << 20), (cutter.Count, cutter.Capacity));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(11u)]
    [InlineData(GameFrame.MaxSize + 1u)]
    [InlineData(uint.MaxValue)]
    public void Nothing_is_kept_or_cut_after_an_impossible_length(uint length)
    {
        cutter.DealRawData([.. GameFrame.Encode(1, []), 2, 0, 0, 0, .. BitConverter.GetBytes(length), 0, 0, 0, 0], Keep);
        cutter.DealRawData(GameFrame.Encode(3, new byte[100]), Keep);

        Assert.Equal(["1:"], frames);
        Assert.Equal((0, 24), (cutter.Count, cutter.Capacity));
        Assert.Contains($"length of {length}", cutter.Fault);
    }

    [Fact]
    public void The_buffer_writes_little_endian_grows_and_refuses_to_lose_bytes()
    {
        var buffer = new MemBuffer(4);

        buffer.AddData(new byte[11], 10);
        buffer.Add((short)-2);
        buffer.Add(0x01020304);
        buffer.Add([1, 2, 3, 4, 5, 6], 3, 5);

        Assert.Equal("00000000000000000000" + "FEFF" + "04030201" + "0405060000" + "000000", Convert.ToHexString(buffer.GetMemBuffer()));
        Assert.Equal((0, 21, 24), (buffer.Resize(21), buffer.AddWritePos(4), buffer.AddWritePos(3)));
        Assert.Equal((0, 24), (buffer.AddReadPos(25), buffer.GetBufferSize()));
    }

    private void Keep(NetMessage message) =>
        frames.Add($"{message.MessageID}:{Convert.ToHexString(new BinaryReader(message.MessageData!).ReadBytes(1000))}");
}
