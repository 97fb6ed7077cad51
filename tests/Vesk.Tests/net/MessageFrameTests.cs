/*
 * Checks the message framing in both directions: Pack builds a frame, and FrameDecoder takes a
 * byte stream in pieces and hands over whole messages. A frame is a 16-bit size, a 16-bit id and
 * the payload, little-endian, where the size counts the id but not itself. The decoder keeps state
 * between Feed calls, so each test uses its own.
 */
namespace Vesk.Tests.Net;

public class MessageFrameTests
{
    private static byte[] Frames(params (ushort id, byte[] payload)[] frames) =>
        frames.SelectMany(f => MessageFrame.Pack(f.id, f.payload)!).ToArray();

    [Fact]
    public void Pack_writes_size_id_and_payload_little_endian()
    {
        // Three payload bytes plus two for the id give size 5, and 1001 is 0x03E9, so its low byte
        // E9 comes first.
        Assert.Equal(new byte[] { 5, 0, 0xE9, 0x03, 1, 2, 3 }, MessageFrame.Pack(1001, new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 2, 0, 1, 0 }, MessageFrame.Pack(65537, Array.Empty<byte>())); // only the low 16 bits travel
    }

    /// <summary>
    /// 65533 + 2 = 65535 is the largest value the size field can hold.
    /// </summary>
    [Theory]
    [InlineData(65533, 65535)]
    [InlineData(0, 2)]
    public void Largest_and_smallest_payloads_frame_to_their_size(int payload, int size)
    {
        var frame = MessageFrame.Pack(7, new byte[payload])!;
        Assert.Equal(size, frame![0] | frame[1] << 8);
    }

    [Fact]
    public void Payload_over_65533_bytes_cannot_be_framed() => Assert.Null(MessageFrame.Pack(7, new byte[65534]));

    /// <summary>
    /// Reads of 1 and 3 bytes split the four-byte header itself; at 1024 the 3000-byte payload
    /// spans several reads.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(1024)]
    public void Frames_come_out_whole_and_in_order_whatever_the_read_sizes(int readSize)
    {
        var big = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        var stream = Frames((10, new byte[] { 1 }), (11, Array.Empty<byte>()), (12, big), (13, new byte[] { 9, 9 }));
        var got = new List<(ushort, byte[])>();
        var d = new FrameDecoder();
        for (int i = 0; i < stream.Length; i += readSize)
            Assert.True(d.Feed(stream.AsSpan(i, Math.Min(readSize, stream.Length - i)), (id, p) => got.Add((id, p))));

        Assert.Equal(new ushort[] { 10, 11, 12, 13 }, got.Select(g => g.Item1));
        Assert.Equal(new byte[] { 1 }, got[0].Item2);
        Assert.Empty(got[1].Item2);
        Assert.Equal(big, got[2].Item2);
        Assert.False(d.InsideFrame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Size_below_two_is_a_protocol_error_after_the_good_frames(int size)
    {
        // A size below 2 cannot even cover the id.
        var stream = Frames((10, new byte[] { 1 })).Concat(new byte[] { (byte)size, 0, 5, 0, 0xAA }).ToArray();
        var got = new List<ushort>();
        var d = new FrameDecoder();
        Assert.False(d.Feed(stream, (id, p) => got.Add(id)));
        Assert.Equal(new ushort[] { 10 }, got);
        Assert.Contains("size " + size, d.Fault);
        Assert.False(d.Feed(new byte[] { 2, 0, 1, 0 }, (id, p) => got.Add(id))); // stays failed
    }

    [Fact]
    public void Older_client_reads_size_zero_as_an_empty_frame()
    {
        var got = new List<(ushort, int)>();
        var d = new FrameDecoder { AcceptZeroSize = true };
        // Size 0 with id 8 is an empty message; size 3 then covers id 9 and the single byte 7.
        Assert.True(d.Feed(new byte[] { 0, 0, 8, 0, 3, 0, 9, 0, 7 }, (id, p) => got.Add((id, p.Length))));
        Assert.Equal(new[] { ((ushort)8, 0), ((ushort)9, 1) }, got);
    }
}
